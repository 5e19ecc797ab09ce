namespace Ovrane.Platform.Text;

/// <summary>Bold and italic, alone or together. Both are made from the regular outlines: bold by a second strike beside the first, italic by a shear.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
