using System.Diagnostics.SymbolStore;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Tests.Runtime;

/// <summary>
/// Builds small code module images at test time, shaped like a game module:
/// <code>
/// public class AppHotFixMain                       // no namespace
/// {
///     public static string InitGame() => "game started";
///     public static int Twice(int x) => x * 2;
///     public static void Fail() => throw new InvalidOperationException("the game failed");   // Game.cs, line 7
/// }
/// public class &lt;module name&gt;.Blinker : Ovrane.Platform.Scenes.Component { }
/// </code>
/// </summary>
internal static class ModuleImages
{
    public const string SourceFile = "Game.cs";

    public const int FailLine = 7;

    /// <summary>A module image under a fresh unique name (modules cannot be unloaded, so each test needs its own).</summary>
    public static byte[] Build(out string name) => Build(out name, out _);

    /// <summary>A module image and its symbols; each build is a new module version, also under a <paramref name="reuseName"/>.</summary>
    public static byte[] Build(out string name, out byte[] symbols, string? reuseName = null)
    {
        name = reuseName ?? "Ovrane.TestModule." + Guid.NewGuid().ToString("N");
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(name);
        ISymbolDocumentWriter source = module.DefineDocument(SourceFile);

        TypeBuilder main = module.DefineType("AppHotFixMain", TypeAttributes.Public | TypeAttributes.Class);
        const MethodAttributes publicStatic = MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig;

        ILGenerator il = main.DefineMethod("InitGame", publicStatic, typeof(string), Type.EmptyTypes).GetILGenerator();
        il.MarkSequencePoint(source, 3, 5, 3, 40);
        il.Emit(OpCodes.Ldstr, "game started");
        il.Emit(OpCodes.Ret);

        il = main.DefineMethod("Twice", publicStatic, typeof(int), [typeof(int)]).GetILGenerator();
        il.MarkSequencePoint(source, 5, 5, 5, 40);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4_2);
        il.Emit(OpCodes.Mul);
        il.Emit(OpCodes.Ret);

        il = main.DefineMethod("Fail", publicStatic, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.MarkSequencePoint(source, FailLine, 5, FailLine, 60);
        il.Emit(OpCodes.Ldstr, "the game failed");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        main.CreateType();

        TypeBuilder blinker = module.DefineType(name + ".Blinker", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        blinker.DefineDefaultConstructor(MethodAttributes.Public);
        blinker.CreateType();

        MetadataBuilder metadata = builder.GenerateMetadata(out BlobBuilder ilStream, out BlobBuilder fieldData, out MetadataBuilder pdbMetadata);
        var pdb = new PortablePdbBuilder(pdbMetadata, metadata.GetRowCounts(), default);
        var pdbBlob = new BlobBuilder();
        BlobContentId pdbId = pdb.Serialize(pdbBlob);
        var debugDirectory = new DebugDirectoryBuilder();
        debugDirectory.AddCodeViewEntry(name + ".pdb", pdbId, pdb.FormatVersion);

        var pe = new ManagedPEBuilder(
            new PEHeaderBuilder(imageCharacteristics: Characteristics.Dll | Characteristics.ExecutableImage),
            new MetadataRootBuilder(metadata),
            ilStream,
            fieldData,
            debugDirectoryBuilder: debugDirectory);
        var peBlob = new BlobBuilder();
        pe.Serialize(peBlob);
        symbols = pdbBlob.ToArray();
        return peBlob.ToArray();
    }
}
