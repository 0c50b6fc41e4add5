/*
 * Runs the real renderer in a window to see that atlas space follows what is drawn. Five pictures
 * fill one page and open a second; then only the first is drawn until the others count as idle,
 * and finally all are shown again. Texture bytes and each picture's BackendHandle tell whether
 * cells and pages were released and loaded anew.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Desktop.Tests.Support;
using Corvana.Desktop.Tests.Window;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Raylib_cs;
using EngineColor = Corvana.Engine.Drawing.Color;

namespace Corvana.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class AtlasPagesWindowTests
{
    private const int Side = 512;

    [WindowFact]
    public void Pictures_left_undrawn_give_their_cells_back_and_an_emptied_page_goes()
    {
        var folder = Directory.CreateTempSubdirectory("corvana-atlas-").FullName;
        // the window library reads the display from the native environment
        Assert.True(RasterThreads.SetNative("DISPLAY", VirtualDisplay.Display));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "atlas pages");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // a page holds four pictures of this size, so the fifth opens a second page
            var pictures = Enumerable.Range(0, 5).Select(i => WritePicture(folder, i)).ToArray();
            // Being declared inside the try block, the renderer is disposed before the finally
            // block closes the window its textures belong to.
            using var renderer = new RaylibRenderer { OnWarning = _ => { } };
            void Frame(IEnumerable<Picture> shown)
            {
                renderer.BeginFrame(new Vector2(540, 960), Matrix3x2.Identity, new EngineColor(0, 0, 0));
                foreach (var p in shown)
                    renderer.DrawPicture(Matrix3x2.Identity, new RectF(0, 0, Side, Side), p, new EngineColor(1, 1, 1));
                renderer.EndFrame();
            }

            Frame(pictures);
            Assert.Equal(5, renderer.LastFrameStats.Pictures);
            var twoPages = renderer.TextureBytes;

            // Idle textures are looked for only at intervals, so two intervals are added to the
            // idle limit to be sure a look has come after it.
            for (var f = 0; f < RaylibRenderer.IdleTextureFrames + 2 * IdleTextures<Picture>.DefaultCheckEvery; f++)
                Frame(pictures.Take(1));

            Assert.NotNull(pictures[0].BackendHandle);
            Assert.All(pictures.Skip(1), p => Assert.Null(p.BackendHandle));
            // Picture 0 keeps the first page alive although its three neighbours have gone; the
            // second page held only picture 4 and is released whole.
            Assert.Equal(twoPages / 2, renderer.TextureBytes);

            // shown again, they load again into the cells given back
            Frame(pictures);
            Assert.All(pictures, p => Assert.IsType<RaylibTexture>(p.BackendHandle));
            Assert.Equal(twoPages, renderer.TextureBytes);
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Picture WritePicture(string folder, int i)
    {
        var path = Path.Combine(folder, $"p{i}.png");
        var image = Raylib.GenImageColor(Side, Side, new Raylib_cs.Color(40 * i, 200, 100, 255));
        Assert.True(Raylib.ExportImage(image, path));
        // The image lives in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
        return new Picture($"p{i}", Side, Side, path);
    }
}
