/*
 * Builds a small fixed interface and checks the draw list made from it. One test measures the
 * memory taken by repeated builds of an unchanged screen, and the other walks the commands as
 * consecutive runs of one index buffer.
 */
using Ovrane.Platform.Tests.Backends;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Tests.Ui.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void An_unchanged_screen_builds_its_draw_list_without_allocating()
    {
        using var ui = new UiScene(480, 270);
        SmallUi.Build(ui);
        // One-time work, such as first mesh builds and JIT compilation, falls in these rounds and
        // stays out of the measurement.
        for (int i = 0; i < 3; i++)
        {
            ui.Engine.Ui.BuildDrawList();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        UiDrawList list = null!;
        for (int i = 0; i < 20; i++)
        {
            list = ui.Engine.Ui.BuildDrawList();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards the zero above: an empty list would also build without allocating.
        Assert.True(list.Indices.Length > 100);
    }

    [Fact]
    public void Runs_of_triangles_are_split_only_where_the_texture_changes()
    {
        using var ui = new UiScene(480, 270);
        SmallUi.Build(ui);

        UiDrawList list = ui.Engine.Ui.BuildDrawList();

        DrawCommand[] commands = list.Commands.ToArray();
        for (int i = 1; i < commands.Length; i++)
        {
            Assert.True(commands[i].Texture != commands[i - 1].Texture || commands[i].Material != commands[i - 1].Material, $"runs {i - 1} and {i} could be one");
            Assert.Equal(commands[i - 1].IndexStart + commands[i - 1].IndexCount, commands[i].IndexStart);
        }
        // The runs must add up to the whole index buffer, so no triangle is left undrawn.
        Assert.Equal(list.Indices.Length, commands.Sum(c => c.IndexCount));
    }
}
