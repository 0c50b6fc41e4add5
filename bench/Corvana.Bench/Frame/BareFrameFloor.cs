/*
 * Times bare raylib frames in a real window, one drawing cost at a time, to show what each adds to
 * an empty frame. Run opens the window, loads the textures and shaders that the cases share, and
 * passes each case's draw action to Measure, then the timings to Report. The small helpers draw
 * the quads or wrap a draw in a shader or blend state, and must leave that state as they found it,
 * since the next frame and case use the same context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvana.Desktop;
using Raylib_cs;

namespace Corvana.Bench.Frame;

/// <summary>
/// What a frame costs before the game draws anything in it, in a window the game's size: an empty frame (clear and
/// swap, the floor), then one cost at a time on top of it: full-window layers (overdraw), how they are sampled, and
/// many small draw calls. Each case runs uncapped for the given number of frames after a short warm-up.
/// <c>xvfb-run -a dotnet run -c Release --project bench/Corvana.Bench -- frame-floor [frames]</c>
/// </summary>
public static class BareFrameFloor
{
    public const string Command = "frame-floor";

    /// <summary>
    /// Measure runs these at negative indexes and leaves them out of its timings, but the processor
    /// time in Run spans them too.
    /// </summary>
    private const int WarmUpFrames = 30;
    /// <summary>
    /// Side of the square test textures in pixels. Case names repeat the number as text, so change
    /// both together.
    /// </summary>
    private const int AtlasSize = 2048;

    /// <summary>
    /// The first argument is the frame count, 600 if missing, unreadable or not positive; the
    /// second picks cases by name. Returns 1 when no window opens, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        // the game's own thread cap, so this floor is the one the game stands on
        Corvana.Desktop.Rendering.RasterThreads.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags such as these must be set before InitWindow, which reads them when it
        // creates the window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        var size = DesktopApp.DefaultWindowSize;
        Raylib.InitWindow((int)size.X, (int)size.Y, "frame floor");
        // Checked before any texture or shader is loaded, as those need the graphics context that
        // comes with the window.
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("frame-floor: the window could not be opened (is there a display?)");
            return 1;
        }

        // Zero means no frame limit; otherwise EndDrawing would wait and the waiting would be
        // timed.
        Raylib.SetTargetFPS(0);
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var blank = Raylib.GenImageChecked(AtlasSize, AtlasSize, 64, 64, new Color(255, 255, 255, 255), new Color(200, 200, 255, 255));
        var trilinear = Raylib.LoadTextureFromImage(blank);
        // Mipmaps come before the filter: raylib falls back to bilinear for a trilinear request on
        // a texture without them. The call takes a ref because it updates the texture's mipmap
        // count.
        Raylib.GenTextureMipmaps(ref trilinear);
        Raylib.SetTextureFilter(trilinear, TextureFilter.Trilinear);
        var bilinear = Raylib.LoadTextureFromImage(blank);
        Raylib.SetTextureFilter(bilinear, TextureFilter.Bilinear);
        // a second texture like the first, so switching between them changes nothing but the texture
        var other = Raylib.LoadTextureFromImage(blank);
        Raylib.GenTextureMipmaps(ref other);
        Raylib.SetTextureFilter(other, TextureFilter.Trilinear);
        // The pixels have been uploaded by now, so the image in main memory can go.
        Raylib.UnloadImage(blank);
        var one = Raylib.GenImageColor(4, 4, Color.White);
        // Keeps raylib's default nearest filter, which is what sets it apart from whiteBilinear.
        var whiteClamped = Raylib.LoadTextureFromImage(one);
        Raylib.SetTextureWrap(whiteClamped, TextureWrap.Clamp);
        var whiteBilinear = Raylib.LoadTextureFromImage(one);
        Raylib.SetTextureWrap(whiteBilinear, TextureWrap.Clamp);
        Raylib.SetTextureFilter(whiteBilinear, TextureFilter.Bilinear);
        Raylib.UnloadImage(one);
        var whole = new Rectangle(0, 0, w, h);
        // One texel well inside the first 64-pixel check, which is white, so stretching it over
        // the window gives the tint alone even when the filter reads neighbouring texels.
        var white = new Rectangle(8, 8, 1, 1);
        var background = new Color(90, 40, 200, 255);
        var veil = new Color(0, 0, 0, 96);

        // Null for the vertex stage keeps raylib's default vertex shader.
        var flat = Raylib.LoadShaderFromMemory(null, FlatFragment);
        var either = Raylib.LoadShaderFromMemory(null, EitherFragment);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare frames, window {w}x{h}, {frames} frames per case, LP_NUM_THREADS={Corvana.Desktop.Rendering.RasterThreads.GetNative("LP_NUM_THREADS") ?? "(default: one per core)"}"));
        // The names do more than label the output: the second argument is matched against them,
        // and "colour-only clear" in a name makes Measure clear differently. The first two cases
        // have the same empty action and differ only through that text, so renaming one can change
        // what is measured.
        var cases = new (string Name, Action Draw)[]
        {
            ("empty: clear + swap", () => { }),
            ("empty: colour-only clear + swap", () => { }),
            ("1 full-window quad, plain", () => Raylib.DrawRectangleRec(whole, background)),
            ("1 full-window quad, plain, blending off", () => Unblended(() => Raylib.DrawRectangleRec(whole, background))),
            ("4 full-window layers, opaque, blending off", () => Unblended(() =>
            {
                for (var i = 0; i < 4; i++)
                    Raylib.DrawRectangleRec(whole, background);
            })),
            ("1 full-window quad, plain, colour-only shader", () => WithShader(flat, () => Raylib.DrawRectangleRec(whole, background))),
            ("4 full-window layers, translucent, colour-only shader", () => WithShader(flat, () =>
            {
                // One opaque layer and three translucent ones make the four; the other translucent
                // four-layer cases use the same mix so that their times compare.
                Raylib.DrawRectangleRec(whole, background);
                for (var i = 0; i < 3; i++)
                    Raylib.DrawRectangleRec(whole, veil);
            })),
            ("1 full-window quad, one shader for both, colour side", () => WithShader(either, () => Untextured(whole, background))),
            ("4 full-window layers, translucent, one shader, colour side", () => WithShader(either, () =>
            {
                Untextured(whole, background);
                for (var i = 0; i < 3; i++)
                    Untextured(whole, veil);
            })),
            ("1 full-window picture, 2048 trilinear, one shader", () => WithShader(either, () => Raylib.DrawTexturePro(trilinear, new Rectangle(0, 0, AtlasSize, AtlasSize), whole, Vector2.Zero, 0, Color.White))),
            ("1 full-window quad, atlas cell trilinear", () => Raylib.DrawTexturePro(trilinear, white, whole, Vector2.Zero, 0, background)),
            ("1 full-window quad, atlas cell bilinear", () => Raylib.DrawTexturePro(bilinear, white, whole, Vector2.Zero, 0, background)),
            ("1 full-window picture, 2048 minified trilinear", () => Raylib.DrawTexturePro(trilinear, new Rectangle(0, 0, AtlasSize, AtlasSize), whole, Vector2.Zero, 0, Color.White)),
            ("1 full-window picture, 2048 minified bilinear", () => Raylib.DrawTexturePro(bilinear, new Rectangle(0, 0, AtlasSize, AtlasSize), whole, Vector2.Zero, 0, Color.White)),
            ("4 full-window layers, translucent, plain", () =>
            {
                Raylib.DrawRectangleRec(whole, background);
                for (var i = 0; i < 3; i++)
                    Raylib.DrawRectangleRec(whole, veil);
            }),
            ("1 full-window quad, white clamped nearest", () => Raylib.DrawTexturePro(whiteClamped, new Rectangle(0, 0, 1, 1), whole, Vector2.Zero, 0, background)),
            ("1 full-window quad, translucent, plain", () => Raylib.DrawRectangleRec(whole, veil)),
            ("1 full-window quad, translucent, white clamped nearest", () => Raylib.DrawTexturePro(whiteClamped, new Rectangle(0, 0, 1, 1), whole, Vector2.Zero, 0, veil)),
            ("1 full-window quad, translucent, white clamped bilinear", () => Raylib.DrawTexturePro(whiteBilinear, new Rectangle(0, 0, 1, 1), whole, Vector2.Zero, 0, veil)),
            ("1 full-window quad, translucent, colour-only shader", () => WithShader(flat, () => Raylib.DrawRectangleRec(whole, veil))),
            ("100 small quads, 1 texture", () => SmallQuads(trilinear, trilinear)),
            ("100 small quads, 50 texture switches", () => SmallQuads(trilinear, other)),
            ("2500 tiny quads (5000 triangles), 1 texture", () => TinyQuads(2500)),
            ("100 small quads, 50 shader switches", () => SmallQuads(trilinear, trilinear, flat)),
        };
        // A part of a name is enough, in any letter case: "minified" runs just the two minified
        // picture cases. Without it every case runs.
        var only = args.Length > 1 ? args[1] : null;
        foreach (var (name, draw) in cases)
        {
            if (only is not null && !name.Contains(only, StringComparison.OrdinalIgnoreCase))
                continue;
            // Processor time counts all of the process's threads, so a software renderer's workers
            // are included. It spans the warm-up as well, hence the division by frames +
            // WarmUpFrames: 630 for 600 frames.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var times = Measure(frames, draw, out var submission, colourOnly: name.Contains("colour-only clear", StringComparison.Ordinal));
            var perFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / (frames + WarmUpFrames);
            Report(name, times, submission, perFrame);
        }

        // These calls need the graphics context, so they come before CloseWindow destroys it.
        Raylib.UnloadShader(flat);
        Raylib.UnloadShader(either);
        Raylib.UnloadTexture(trilinear);
        Raylib.UnloadTexture(bilinear);
        Raylib.UnloadTexture(other);
        Raylib.CloseWindow();
        return 0;
    }

    // the library's own fragment shader without its texture lookup: the colour of the vertices alone
    private const string FlatFragment = Corvana.Desktop.Rendering.RaylibRenderer.FlatFragment;

    // the library's shader, but a vertex whose texture coordinates are out of range takes its colour alone
    private const string EitherFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x < -1.0) finalColor = fragColor;
            else finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Works only under the EitherFragment shader: the texture coordinate -2 is below its -1 limit,
    /// so the vertex colour is used without a texture lookup. The corners run top left, bottom
    /// left, bottom right, top right; the reverse order would be culled as a back face.
    /// </summary>
    private static void Untextured(Rectangle r, Color c)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(-2, -2);
        Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Changing shader makes raylib draw what is queued, so earlier quads keep their own shader and
    /// those of draw are issued by EndShaderMode, inside the time counted as submission.
    /// </summary>
    private static void WithShader(Shader shader, Action draw)
    {
        Raylib.BeginShaderMode(shader);
        draw();
        Raylib.EndShaderMode();
    }

    // the library blends every draw; an opaque one need not read what is beneath it
    private static void Unblended(Action draw)
    {
        // Quads are queued and take the blend state in force when the batch is drawn. This flush
        // draws earlier ones with blending still on; the one after draw issues its quads before
        // blending returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // what a frame pays per triangle, whatever it covers: quads of a few pixels each, spread over the window
    private static void TinyQuads(int count)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        for (var i = 0; i < count; i++)
        {
            // Draws the batch early if four more vertices would not fit, so a quad is never split
            // across two batches.
            Rlgl.CheckRenderBatchLimit(4);
            // Fifty columns 10 apart and, by integer division, rows 18 apart: quad 2499 lands at x
            // 510, y 902.
            var x = i % 50 * 10f + 20;
            var y = i / 50 * 18f + 20;
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(x, y + 3);
            Rlgl.Vertex2f(x + 3, y + 3);
            Rlgl.Vertex2f(x + 3, y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // small quads spread over the window; every other pair is from the other texture, so each switch starts a draw call
    private static void SmallQuads(Texture2D a, Texture2D b, Shader? other = null)
    {
        for (var i = 0; i < 100; i++)
        {
            // Quads 0 and 1 use a, 2 and 3 use b, 4 and 5 a again, making 50 runs of two. Passing
            // the same texture twice leaves no texture switches, which isolates the shader's cost.
            var texture = i / 2 % 2 == 0 ? a : b;
            if (other is { } shader)
            {
                // Even pairs go back to the default shader and odd pairs use the given one, in
                // step with the texture choice.
                if (i / 2 % 2 == 0)
                    Raylib.EndShaderMode();
                else
                    Raylib.BeginShaderMode(shader);
            }

            var x = i % 10 * 50f + 10;
            var y = i / 10 * 90f + 10;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(x, y, 40, 40), Vector2.Zero, 0, Color.White);
        }

        // The last pair, 98 and 99, is an odd one and leaves the given shader on; without this it
        // would carry over into later drawing.
        Raylib.EndShaderMode();
    }

    private static double[] Measure(int frames, Action draw) => Measure(frames, draw, out _);

    // the whole frame's times; the mean of the draw calls' own part (before the frame's end) comes out apart
    private static double[] Measure(int frames, Action draw, out double submission, bool colourOnly = false)
    {
        var times = new double[frames];
        submission = 0;
        // Starts at -30, so the first 30 passes do the full work but store nothing, and index 0 is
        // the first measured frame.
        for (var i = -WarmUpFrames; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (colourOnly)
                Corvana.Desktop.Rendering.ColorBufferClear.Fill(new Color(20, 10, 40, 255));
            else
                Raylib.ClearBackground(new Color(20, 10, 40, 255));
            // Taken after the clear, so submission covers the draw action alone.
            var drawn = Stopwatch.GetTimestamp();
            draw();
            // Dividing each part by frames while adding makes the sum the mean.
            if (i >= 0)
                submission += Stopwatch.GetElapsedTime(drawn).TotalMilliseconds / frames;
            // Draws whatever is still queued and swaps the buffers. A plain quad's real cost
            // therefore falls mostly here, outside submission, while cases that flush within their
            // action show more of it there; compare whole-frame times between cases.
            Raylib.EndDrawing();
            if (i >= 0)
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return times;
    }

    private static void Report(string name, double[] ms, double submission, double processor)
    {
        // Sorts a copy. For 600 frames p50 is the value at index 300, the upper of the two middle
        // ones, and p99 the one at index 594.
        var sorted = ms.Order().ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-48} mean {ms.Average():0.000} ms, p50 {sorted[sorted.Length / 2]:0.000}, p99 {p99:0.000}; of it the draws {submission:0.000}; processor {processor:0.000} ms"));
    }
}
