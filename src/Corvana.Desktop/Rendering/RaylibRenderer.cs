using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Raylib_cs;
using EngineColor = Corvana.Engine.Drawing.Color;
using RlColor = Raylib_cs.Color;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Draws the engine's calls into the Raylib window. Every call is drawn in its node's local space under the
/// matrix local → canvas → window, so rotation and scale come for free; clips become scissor rectangles in
/// window pixels. Textures and font atlases are loaded the first time something draws with them. Calls are kept
/// until the frame ends, so what an opaque full-window layer hides is skipped (see <see cref="DrawList"/>).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Atlas size in pixels per em on a normal screen; high-DPI screens get a larger one so text stays sharp. At 64 the
    /// game's characters fit a 1024-pixel atlas a quarter the size of the one a larger size needs.
    /// </summary>
    public const int FontBaseSize = 64;

    private const int MaxFontBaseSize = 192;

    /// <summary>Frames a picture may go undrawn before its texture is unloaded or its atlas cell given back.</summary>
    public const int IdleTextureFrames = 600;

    /// <summary>Window pixels over which shape edges fade out, so they are smooth with or without multisampling.</summary>
    private const float FeatherWidth = 1f;

    private static readonly RlColor PlaceholderDark = new(200, 40, 160, 255);
    private static readonly RlColor PlaceholderLight = new(250, 250, 250, 255);

    private readonly DrawOrder _order = new();
    private readonly List<int> _drawn = [];
    private readonly List<int> _planned = [];
    private readonly List<DrawFootprint> _footprints = [];
    private readonly List<Picture> _loadedPictures = [];
    private readonly List<FontFace> _loadedFonts = [];
    private readonly List<AtlasPage> _pages = [];
    private readonly IdleTextures<Picture> _idle = new(IdleTextureFrames);
    private readonly List<Picture> _idleNow = [];
    private readonly List<RaylibTexture> _outgrown = [];
    private readonly DrawList _list = new();
    private readonly List<Vector2> _outline = [];
    private readonly List<Vector2> _normals = [];
    private readonly List<Vector2> _fan = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<int> _quads = [];
    private Texture2D? _dot;
    private Shader? _flat;
    private bool _inFlat;
    private PixelRect _window;
    private PixelRect _scissor;
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;
    private DrawStats _stats;
    private uint _lastTexture;
    private bool _flushed;
    private RlColor _clear;

    /// <summary>What the last finished frame drew (for benchmarks).</summary>
    public DrawStats LastFrameStats { get; private set; }

    /// <summary>A visible draw left out of each frame, by its place in the frame's list, or -1 (benchmarks measure what each costs).</summary>
    public int SkipDraw { get; set; } = -1;

    /// <summary>When set, the next <see cref="EndFrame"/> saves the finished frame as a PNG here, then clears it.</summary>
    public string? CapturePath { get; set; }

    /// <summary>
    /// Shapes take a shader without the texture lookup, the frame's draws grouped so that they switch shaders seldom
    /// (see <see cref="DrawOrder"/>). Under a software renderer this cuts the processor time a frame costs by about a
    /// quarter. Each switch draws what is batched before it, so part of the drawing happens during submission rather
    /// than at present; <see cref="DrawStats.BatchDrawMilliseconds"/> says how much.
    /// </summary>
    public bool ColourOnlyShapes { get; set; } = true;

    /// <summary>
    /// When set, the next <see cref="EndFrame"/> first draws the frame plainly, call by call in the order they came,
    /// each whole (no hidden disc left out) and with the library's shader alone, and saves that here; then it draws the
    /// frame as usual. The two show whether any of the savings changed a pixel.
    /// </summary>
    public string? InOrderCapturePath { get; set; }

    public bool? InOrderCaptureSucceeded { get; private set; }

    /// <summary>The outcome of the last capture: null before any, else whether the file was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    /// <summary>Reports resources that would not load (once each); the frame goes on with a stand-in.</summary>
    public Action<string> OnWarning { get; set; } = static m => Console.Error.WriteLine(m);

    public void BeginFrame(Vector2 windowSize, Matrix3x2 canvasToWindow, EngineColor clear)
    {
        _canvasToWindow = canvasToWindow;
        _window = _scissor = new PixelRect(0, 0, (int)windowSize.X, (int)windowSize.Y);
        _list.Reset(windowSize, canvasToWindow);
        _stats = default;
        _lastTexture = 0;
        _flushed = true;
        _clear = ToRl(clear);
        Raylib.BeginDrawing();
        // mirrored nodes flip triangle winding; 2-D drawing has no back faces to cull
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawRect(in Matrix3x2 world, RectF local, EngineColor color, float cornerRadius = 0)
    {
        if (color.A <= 0 || local.Width <= 0 || local.Height <= 0)
            return;
        _list.AddRect(world, local, color, cornerRadius);
    }

    public void DrawPicture(in Matrix3x2 world, RectF local, Picture picture, EngineColor tint, RadialFill? fill = null)
    {
        if (tint.A <= 0 || local.Width <= 0 || local.Height <= 0)
            return;
        if (fill is { Amount: <= 0 })
            return;
        _list.AddPicture(world, local, picture, tint, fill);
    }

    public void DrawText(in Matrix3x2 world, Vector2 origin, string text, FontFace font, float size, EngineColor color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || size <= 0)
            return;
        _list.AddText(world, origin, text, font, size, color);
    }

    public void PushClip(in Matrix3x2 world, RectF local) => _list.PushClip(world, local);

    public void PopClip() => _list.PopClip();

    // what the frame's calls draw, once it is known which of them show: in order, whole and with the library's shader
    // alone (to compare with), or as fast as it can be: grouped by clip (and by shader, see ColourOnlyShapes), round
    // shapes less the discs that later ones hide
    private void Emit(bool inOrder)
    {
        if (!inOrder)
            _list.CutHiddenDiscs();
        var visible = _list.Visible;
        var cover = _list.CoverIndex;
        ColorBufferClear.Fill(cover >= 0 ? ToRl(visible[cover].Color) : _clear);
        var flat = !inOrder && ColourOnlyShapes && FlatShader() is not null;
        _drawn.Clear();
        _footprints.Clear();
        for (var i = 0; i < visible.Length; i++)
        {
            if (i == cover || visible[i].Kind is not (DrawKind.Rect or DrawKind.Picture or DrawKind.Text))
                continue;
            _drawn.Add(i);
            _footprints.Add(Footprint(visible[i], flat));
        }

        var footprints = CollectionsMarshal.AsSpan(_footprints);
        _planned.Clear();
        if (inOrder)
        {
            for (var d = 0; d < _drawn.Count; d++)
                _planned.Add(d);
        }
        else
        {
            _order.Plan(footprints, _planned);
        }

        foreach (var d in _planned)
        {
            var i = _drawn[d];
            if (i == SkipDraw)
                continue;
            ref readonly var c = ref visible[i];
            Scissor(c.Clip);
            UseFlat(footprints[d].Flat);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    EmitRect(c.World, c.Local, c.Color, c.Size, c.HoleCentre, c.HoleRadius);
                    break;
                case DrawKind.Picture:
                    EmitPicture(c.World, c.Local, c.Picture!, c.Color, c.Fill);
                    break;
                case DrawKind.Text:
                    EmitText(c.World, c.Origin, c.Text!, c.Font!, c.Size, c.Color);
                    break;
            }
        }

        UseFlat(false);
        Scissor(_window);
        _stats.Hidden = _list.Hidden;
    }

    // window pixels a draw's edge (a shape's feather, a picture's filtered rim, rounding) may reach past its outline
    private const float FootprintMargin = 2f;

    // where a draw can put pixels, and whether it takes the colour-only shader: shapes and plain discs do, but not
    // dots, which sample the soft-disc picture
    private DrawFootprint Footprint(in DrawCommand c, bool flatShader)
    {
        var m = c.World * _canvasToWindow;
        var local = c.Local;
        var flat = false;
        var round = false;
        switch (c.Kind)
        {
            case DrawKind.Rect:
                // planning makes nothing: a dot picture not made yet will be when the dot is drawn, unless it failed
                var dot = c.HoleRadius <= 0 && IsDot(m, local, c.Size) && _dot is not { Id: 0 };
                flat = flatShader && !dot;
                // a dot's quad is wider than its disc, and its coarser mipmaps blur past the disc: its box it is
                round = !dot && IsRound(local, c.Size);
                break;
            case DrawKind.Picture:
                flat = flatShader && c.Picture!.IsPlainDisc && !c.Picture.IsPlaceholder;
                round = c.Picture!.IsPlainDisc && !c.Picture.IsPlaceholder;
                break;
            case DrawKind.Text:
                // a font not loaded yet (its first frame) is taken to reach its whole clip
                if (c.Font!.BackendHandle is not RaylibFont)
                    return new DrawFootprint(new Vector2(c.Clip.X, c.Clip.Y), new Vector2(c.Clip.Right, c.Clip.Bottom), Vector2.Zero, 0, false, c.Clip);
                local = TextBox(c);
                break;
        }

        var (min, max) = Corners(m, local);
        var clip = c.Clip;
        min = Vector2.Max(min - new Vector2(FootprintMargin), new Vector2(clip.X, clip.Y));
        max = Vector2.Min(max + new Vector2(FootprintMargin), new Vector2(clip.Right, clip.Bottom));
        var centre = Vector2.Zero;
        var radius = 0f;
        if (round && Affine.IsSimilarity(m, out var scale))
        {
            centre = Vector2.Transform(local.Center, m);
            radius = MathF.Min(local.Width, local.Height) / 2 * scale + FootprintMargin;
        }

        return new DrawFootprint(min, max, centre, radius, flat, clip);
    }

    private static bool IsRound(RectF local, float cornerRadius)
    {
        var size = MathF.Min(local.Width, local.Height);
        return MathF.Abs(local.Width - local.Height) <= 1e-3f * size && cornerRadius >= size / 2 * (1 - 1e-3f);
    }

    private static (Vector2 Min, Vector2 Max) Corners(in Matrix3x2 m, RectF local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.Bottom), m);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    // the box, in the text's own space, of the glyph quads EmitText draws (the library's placement of each glyph)
    private unsafe RectF TextBox(in DrawCommand c)
    {
        var font = c.Font!;
        var atlas = (RaylibFont)font.BackendHandle!;
        var size = c.Size;
        var rasterSize = size * atlas.HeightPerEm;
        var y = c.Origin.Y + font.Metrics.Ascent(size) - atlas.AscentPerEm * size;
        var x = c.Origin.X;
        var f = atlas.Font;
        var scale = rasterSize / f.BaseSize;
        var pad = f.GlyphPadding * scale;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var rune in c.Text!.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!Rune.IsWhiteSpace(rune))
            {
                var g = Raylib.GetGlyphIndex(f, cp);
                var at = new Vector2(x + f.Glyphs[g].OffsetX * scale - pad, y + f.Glyphs[g].OffsetY * scale - pad);
                var extent = new Vector2(f.Recs[g].Width * scale + 2 * pad, f.Recs[g].Height * scale + 2 * pad);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at + extent);
            }

            x += font.Metrics.Advance(cp, size);
        }

        return max.X < min.X ? new RectF(c.Origin.X, c.Origin.Y, 0, 0) : new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void Scissor(PixelRect clip)
    {
        if (clip == _scissor)
            return;
        _scissor = clip;
        _stats.ClipChanges++;
        // a new scissor draws what is batched so far; what follows starts a new draw call
        _flushed = true;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (clip == _window)
            Raylib.EndScissorMode();
        else
            Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
        _stats.BatchDrawMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // the library's fragment shader less its texture lookup, which a shape (sampling a white pixel) does not need and a
    // software renderer pays for at every pixel; null where it will not compile
    public const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader? FlatShader()
    {
        if (_flat is { } made)
            return made.Id == Rlgl.GetShaderIdDefault() || made.Id == 0 ? null : made;
        var shader = Raylib.LoadShaderFromMemory(null, FlatFragment);
        _flat = shader;
        return FlatShader();
    }

    // a change of shader draws what is batched so far
    private void UseFlat(bool flat)
    {
        if (flat == _inFlat)
            return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (flat)
            Raylib.BeginShaderMode(_flat!.Value);
        else
            Raylib.EndShaderMode();
        _stats.BatchDrawMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _inFlat = flat;
        _flushed = true;
        _stats.ShaderSwitches++;
    }

    private void EmitRect(in Matrix3x2 world, RectF local, EngineColor color, float cornerRadius, Vector2 holeCentre, float holeRadius)
    {
        var m = world * _canvasToWindow;
        var scale = Affine.Scale(m);
        if (scale <= 0)
            return;
        // where the disc picture cannot be made, dots stay shapes
        if (holeRadius <= 0 && IsDot(m, local, cornerRadius) && DotTexture() is { } dot)
        {
            EmitDot(m, local, ToRl(color), dot);
            return;
        }

        RoundedRectOutline.Build(local, cornerRadius, CornerSegments(cornerRadius * scale), _outline, _normals);
        _stats.Shapes++;
        PushMatrix(m);
        // the hidden disc in the shape's own space (the list cuts one only under a map that keeps circles round)
        var hole = holeRadius > 0 && Matrix3x2.Invert(m, out var toLocal) ? new Vector3(Vector2.Transform(holeCentre, toLocal), holeRadius / scale) : default;
        DrawFeathered(ToRl(color), FeatherWidth / scale, hole);
        Rlgl.PopMatrix();
    }

    // A round shape a few pixels across (a wheel's bulbs and pegs) still costs a dozen points of outline and some thirty
    // triangles as a shape; drawn as one quad of a soft disc picture it costs two, and at this size sampling the
    // picture adds next to nothing. The picture's disc fills DotDisc of its width, leaving room for its soft edge,
    // about a window pixel wide at these sizes as a shape's feather is. (A dot is far smaller than any disc the draw
    // list lets hide part of another, so its soft-edged inside never has to cover a hole.)
    private const float DotMaxRadius = 8f;
    private const int DotTextureSize = 64;
    private const float DotDisc = 0.75f;

    private static bool IsDot(in Matrix3x2 m, RectF local, float cornerRadius)
    {
        var size = MathF.Min(local.Width, local.Height);
        return MathF.Abs(local.Width - local.Height) <= 1e-3f * size && cornerRadius >= size / 2 * (1 - 1e-3f)
            && Affine.IsSimilarity(m, out var scale) && size / 2 * scale <= DotMaxRadius;
    }

    private void EmitDot(in Matrix3x2 m, RectF local, RlColor color, Texture2D dot)
    {
        _stats.Shapes++;
        _stats.Vertices += 4;
        Track(dot.Id);
        PushMatrix(m);
        var half = local.Size / 2 / DotDisc;
        var centre = local.Center;
        Raylib.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), new Rectangle(centre.X - half.X, centre.Y - half.Y, 2 * half.X, 2 * half.Y), Vector2.Zero, 0, color);
        Rlgl.PopMatrix();
    }

    private unsafe Texture2D? DotTexture()
    {
        if (_dot is { } made)
            return made.Id == 0 ? null : made;
        var pixels = new byte[DotTextureSize * DotTextureSize * 4];
        var radius = DotTextureSize / 2f * DotDisc;
        for (var y = 0; y < DotTextureSize; y++)
        {
            for (var x = 0; x < DotTextureSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DotTextureSize / 2f));
                var i = (y * DotTextureSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(radius - d + 0.5f, 0f, 1f) * 255f);
            }
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = DotTextureSize, Height = DotTextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        _dot = texture;
        return texture.Id == 0 ? null : texture;
    }

    private void EmitPicture(in Matrix3x2 world, RectF local, Picture picture, EngineColor tint, RadialFill? fill)
    {
        var m = world * _canvasToWindow;
        if (picture.IsPlainDisc && !picture.IsPlaceholder)
        {
            EmitDisc(m, local, picture, ToRl(tint), fill);
            return;
        }

        var texture = TextureOf(picture, PictureLevel.Drawn(m, local));
        if (texture is not null)
            _idle.Drawn(picture);
        _stats.Pictures++;
        texture?.Page?.RefreshMipmaps();
        Track(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        PushMatrix(m);
        if (fill is { Amount: < 1 } radial)
            DrawRadial(texture, local, radial, texture is null ? PlaceholderDark with { A = ToRl(tint).A } : ToRl(tint));
        else if (texture is null)
            DrawPlaceholder(local, tint);
        else
        {
            Raylib.DrawTexturePro(texture.Texture, texture.Source, new Rectangle(local.X, local.Y, local.Width, local.Height), Vector2.Zero, 0, ToRl(tint));
            _stats.Vertices += 4;
        }
        Rlgl.PopMatrix();
    }

    // a plain white disc picture (or the part of it a radial fill keeps) drawn as the shape it is, in the tint's colour.
    // Its soft edge is centred where the picture's is, half a texel inside the rim, and as wide as a texel or a shape's
    // feather, whichever is wider; the cut edges from the centre stay hard, as the cut picture's are.
    private void EmitDisc(in Matrix3x2 m, RectF local, Picture picture, RlColor color, RadialFill? fill)
    {
        var scale = Affine.Scale(m);
        if (scale <= 0)
            return;
        _stats.Pictures++;
        var segments = CornerSegments(MathF.Min(local.Width, local.Height) / 2 * scale);
        var texel = MathF.Min(local.Width / picture.Width, local.Height / picture.Height);
        var half = MathF.Max(texel, FeatherWidth / scale) / 2;
        var whole = DiscArc.Build(local, fill, segments, texel / 2 + half, _inner);
        DiscArc.Build(local, fill, segments, texel / 2 - half, _outline);
        var n = _inner.Count;
        if (n < 2)
            return;
        var texture = Rlgl.GetTextureIdDefault();
        Track(texture);
        PushMatrix(m);
        Rlgl.CheckRenderBatchLimit(8 * n + 8);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (whole)
        {
            ConvexFill.Quads(n, _quads);
            EmitQuads(_inner);
        }
        else
        {
            // the centre and a quarter turn of the arc at a time: each piece is convex, whatever the sweep
            for (var from = 0; from < n - 1; from += segments)
            {
                _fan.Clear();
                _fan.Add(local.Center);
                for (var i = from; i <= Math.Min(n - 1, from + segments); i++)
                    _fan.Add(_inner[i]);
                ConvexFill.Quads(_fan.Count, _quads);
                EmitQuads(_fan);
            }
        }

        var edges = whole ? n : n - 1;
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[i]);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Vertex(_outline[i]);
            Vertex(_outline[j]);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[j]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    // the quads in _quads over these points (see ConvexFill)
    private void EmitQuads(List<Vector2> points)
    {
        for (var t = 0; t + 3 < _quads.Count; t += 4)
        {
            Vertex(points[_quads[t]]);
            Vertex(points[_quads[t + 1]]);
            Vertex(points[_quads[t + 2]]);
            Vertex(points[_quads[t + 3]]);
        }
    }

    private void EmitText(in Matrix3x2 world, Vector2 origin, string text, FontFace font, float size, EngineColor color)
    {
        var atlas = FontOf(font);
        var m = world * _canvasToWindow;
        var rasterSize = size * atlas.HeightPerEm;
        // the rasteriser hangs glyphs from its own ascender; move them so baselines sit where layout put them
        var y = origin.Y + font.Metrics.Ascent(size) - atlas.AscentPerEm * size;
        var x = origin.X;
        var tint = ToRl(color);
        _stats.Texts++;
        Track(atlas.Font.Texture.Id);
        PushMatrix(m);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!Rune.IsWhiteSpace(rune))
            {
                Raylib.DrawTextCodepoint(atlas.Font, cp, new Vector2(x, y), rasterSize, tint);
                _stats.Glyphs++;
                _stats.Vertices += 4;
            }

            // advances come from the layout metrics, so lines break and align as they do headless
            x += font.Metrics.Advance(cp, size);
        }

        Rlgl.PopMatrix();
    }

    public void EndFrame()
    {
        if (InOrderCapturePath is { } inOrderPath)
        {
            InOrderCapturePath = null;
            Emit(inOrder: true);
            InOrderCaptureSucceeded = Capture(inOrderPath);
            _stats = default;
            _flushed = true;
        }

        Emit(inOrder: false);

        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureSucceeded = Capture(path);
        }

        LastFrameStats = _stats;
        var present = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalMilliseconds;
        UnloadIdleTextures();
    }

    // after the frame is presented, so no batched draw still refers to a texture that goes
    private void UnloadIdleTextures()
    {
        foreach (var cell in _outgrown)
            cell.Page!.Free(cell.Cell);
        _outgrown.Clear();
        _idle.EndFrame(_idleNow);
        foreach (var picture in _idleNow)
        {
            if (picture.BackendHandle is RaylibTexture { Failed: false, Page: null } t)
                Raylib.UnloadTexture(t.Texture);
            else if (picture.BackendHandle is RaylibTexture { Failed: false, Page: { } page } shared)
                page.Free(shared.Cell);
            picture.BackendHandle = null;
            _loadedPictures.Remove(picture);
        }

        _idleNow.Clear();
        // pictures shown once (a prize's, a popup's) would otherwise hold their cells for good, and every screen
        // that finds no room left would add a page; a page emptied that way goes, all but the last
        for (var i = _pages.Count - 1; i >= 0 && _pages.Count > 1; i--)
        {
            if (_pages[i].Used == 0)
            {
                _pages[i].Dispose();
                _pages.RemoveAt(i);
            }
        }
    }

    /// <summary>The last frame's visible draws, one line each: what, where in window pixels (for benchmarks).</summary>
    public IReadOnlyList<string> DescribeLastFrame()
    {
        var lines = new List<string>();
        var visible = _list.Visible;
        for (var i = 0; i < visible.Length; i++)
        {
            ref readonly var c = ref visible[i];
            var at = Affine.Bounds(c.World * _canvasToWindow, c.Local);
            var what = c.Kind switch
            {
                DrawKind.Rect => $"rect r{c.Size:0}",
                DrawKind.Picture => $"picture {c.Picture!.Name}{(c.Fill is null ? "" : " radial")}",
                DrawKind.Text => $"text \"{c.Text}\"",
                _ => c.Kind.ToString(),
            };
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{what} #{Byte(c.Color.R):X2}{Byte(c.Color.G):X2}{Byte(c.Color.B):X2} a{c.Color.A:0.00} at {at.X},{at.Y} {at.Width}x{at.Height}{(i == _list.CoverIndex ? " (cover)" : "")}"));
        }

        return lines;
    }

    /// <summary>How long the last frame's end took: the batch flush, the buffer swap and the frame cap's wait.</summary>
    public double LastPresentMilliseconds { get; private set; }

    /// <summary>Bytes of the textures this renderer loaded (pictures, atlas pages, fonts), with their mipmaps.</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            // a page's mipmaps are rebuilt on a copy of its handle, so its own count of levels stays one
            foreach (var page in _pages)
                bytes += Bytes(page.Texture, withMipmaps: true);
            if (_dot is { Id: not 0 } dot)
                bytes += Bytes(dot, withMipmaps: true);
            foreach (var picture in _loadedPictures)
            {
                if (picture.BackendHandle is RaylibTexture { Failed: false, Page: null } t)
                    bytes += Bytes(t.Texture, t.Texture.Mipmaps > 1);
            }

            foreach (var font in _loadedFonts)
            {
                if (font.BackendHandle is RaylibFont { Owned: true } f)
                    bytes += Bytes(f.Font.Texture, f.Font.Texture.Mipmaps > 1);
            }

            return bytes;
        }
    }

    private static long Bytes(Texture2D t, bool withMipmaps)
    {
        long total = 0;
        var (w, h) = (t.Width, t.Height);
        while (true)
        {
            total += Raylib.GetPixelDataSize(w, h, t.Format);
            if (!withMipmaps || (w == 1 && h == 1))
                return total;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
    }

    /// <summary>Unloads every texture and atlas this renderer loaded; safe to call twice.</summary>
    public void Dispose()
    {
        if (_dot is { Id: not 0 } dot)
            Raylib.UnloadTexture(dot);
        _dot = null;
        if (_flat is { } flat && flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(flat);
        _flat = null;
        foreach (var picture in _loadedPictures)
        {
            if (picture.BackendHandle is RaylibTexture { Failed: false, Page: null } t)
                Raylib.UnloadTexture(t.Texture);
            picture.BackendHandle = null;
        }

        foreach (var page in _pages)
            page.Dispose();
        _pages.Clear();
        _outgrown.Clear();

        foreach (var font in _loadedFonts)
        {
            if (font.BackendHandle is RaylibFont { Owned: true } f)
                Raylib.UnloadFont(f.Font);
            font.BackendHandle = null;
        }

        _loadedPictures.Clear();
        _loadedFonts.Clear();
    }

    // Reads the back buffer before it is presented; the library's own screenshot call drops the folder part of the path.
    private static bool Capture(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // what is still batched reaches the framebuffer only when flushed
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RaylibTexture? TextureOf(Picture picture, float drawn)
    {
        // a shared picture drawn larger than the level its cell holds is loaded again with a larger one; the old cell
        // is given back once this frame's batched draws are done with it
        if (picture.BackendHandle is RaylibTexture { Failed: false } outgrown && !outgrown.Holds(drawn))
        {
            _outgrown.Add(outgrown);
            picture.BackendHandle = null;
            _loadedPictures.Remove(picture);
        }

        if (picture.BackendHandle is not RaylibTexture handle)
        {
            handle = new RaylibTexture(default, default);
            if (picture.FilePath is { } file && !picture.IsPlaceholder)
            {
                handle = Load(file, drawn);
                if (handle.Failed)
                    OnWarning($"The picture \"{picture.Name}\" ({file}) could not be loaded; drawing a placeholder.");
            }

            picture.BackendHandle = handle;
            _loadedPictures.Add(picture);
        }

        return handle.Failed ? null : handle;
    }

    // small square pictures share atlas pages, so a screen's pictures and shapes draw in few batches; others get a
    // texture of their own
    private RaylibTexture Load(string file, float drawn)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
            return new RaylibTexture(default, default);
        try
        {
            if (AtlasPage.Fits(image))
            {
                var kept = PictureLevel.SideFor(image.Width, drawn);
                foreach (var page in _pages)
                {
                    if (page.Add(image, kept) is { } placed)
                        return new RaylibTexture(page.Texture, placed.Source, page, placed.Cell, image.Width);
                }

                if (AtlasPage.Create() is { } fresh)
                {
                    _pages.Add(fresh);
                    if (fresh.Add(image, kept) is { } placed)
                        return new RaylibTexture(fresh.Texture, placed.Source, fresh, placed.Cell, image.Width);
                }
            }

            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }

            return new RaylibTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RaylibFont FontOf(FontFace face)
    {
        if (face.BackendHandle is RaylibFont loaded)
            return loaded;

        RaylibFont? atlas = null;
        if (!string.IsNullOrEmpty(face.FilePath) && File.Exists(face.FilePath))
        {
            var header = TrueTypeHeader.TryRead(File.ReadAllBytes(face.FilePath));
            if (header is { } h)
            {
                var codepoints = FontCodepoints.All;
                var dpi = Raylib.GetWindowScaleDPI();
                var baseSize = Math.Clamp((int)MathF.Ceiling(FontBaseSize * MathF.Max(dpi.X, dpi.Y)), FontBaseSize, MaxFontBaseSize);
                var font = Raylib.LoadFontEx(face.FilePath, baseSize, codepoints, codepoints.Length);
                if (font.Texture.Id != 0 && font.GlyphCount > 0)
                {
                    ReleaseGlyphImages(font);
                    FontAtlasTrim.Trim(ref font);
                    Raylib.GenTextureMipmaps(ref font.Texture);
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    atlas = new RaylibFont(font, h.HeightPerEm, (float)h.Ascender / h.UnitsPerEm, owned: true);
                }
            }
        }

        if (atlas is null)
        {
            OnWarning($"The font \"{face.Name}\" ({face.FilePath}) could not be loaded; using the built-in font.");
            atlas = new RaylibFont(Raylib.GetFontDefault(), 1f, 0.8f, owned: false);
        }

        face.BackendHandle = atlas;
        _loadedFonts.Add(face);
        return atlas;
    }

    // the library keeps a picture of every glyph beside the atlas, for drawing text into images; drawing needs only
    // the atlas, so the copies go (the font's own unload then has nothing left to free for them)
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    // the shape's outline filled (it is convex), plus a strip across the edge fading to transparent; drawn as quads
    // (a triangle is a quad with its last corner repeated), the library's own textured path, so texture switches
    // between batched calls stay aligned. Shapes sample the library's one-pixel white texture, unfiltered: a software
    // renderer pays for each covered pixel's sampling, and a filtered, mipmapped lookup into a picture atlas costs far
    // more there than the extra draw call it saves. The inside is cut into few large triangles (see ConvexFill),
    // which such a renderer shades far faster than a fan of slivers covering the same pixels.
    // A hole (centre, radius; radius 0 for none) is a disc centred inside the fill that is left out, as a later opaque
    // shape covers it: the fill is then the band between the outline and the points on the rays from the hole's centre
    // to the outline's that lie on the hole's circle, one quad per outline edge. Where the hole reaches past the
    // outline, an outline point inside it stands for its own point on the circle; the band's quads there shrink to
    // triangles or to nothing and still cover all of the fill outside the hole.
    private void DrawFeathered(RlColor color, float feather, Vector3 hole = default)
    {
        var n = _outline.Count;
        var half = feather / 2;
        _inner.Clear();
        for (var i = 0; i < n; i++)
            _inner.Add(_outline[i] - _normals[i] * half);
        var ring = hole.Z > 0;
        if (ring)
            _quads.Clear();
        else
            ConvexFill.Quads(n, _quads);
        Rlgl.CheckRenderBatchLimit(_quads.Count + (ring ? 8 : 4) * n);
        var texture = Rlgl.GetTextureIdDefault();
        Track(texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        EmitQuads(_inner);

        if (ring)
        {
            var centre = new Vector2(hole.X, hole.Y);
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                Vertex(_inner[i]);
                Vertex(_inner[j]);
                Vertex(OnHole(centre, hole.Z, _inner[j]));
                Vertex(OnHole(centre, hole.Z, _inner[i]));
            }
        }

        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var outerI = _outline[i] + _normals[i] * half;
            var outerJ = _outline[j] + _normals[j] * half;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[i]);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Vertex(outerI);
            Vertex(outerJ);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[j]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p)
    {
        _stats.Vertices++;
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 OnHole(Vector2 centre, float radius, Vector2 towards)
    {
        var d = towards - centre;
        var length = d.Length();
        return length <= radius ? towards : centre + d * (radius / length);
    }

    private void DrawRadial(RaylibTexture? texture, RectF local, RadialFill fill, RlColor tint)
    {
        var textureId = texture?.Texture.Id ?? 0;
        var edge = _fan;
        RadialFan.EdgePoints(local, fill, edge);
        if (edge.Count < 2)
            return;
        var centre = local.Center;
        Rlgl.CheckRenderBatchLimit(4 * (edge.Count - 1));
        Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // the picture's cell of its texture, as texture coordinates
        var cell = texture is null
            ? new RectF(0, 0, 1, 1)
            : new RectF(texture.Source.X / texture.Texture.Width, texture.Source.Y / texture.Texture.Height,
                texture.Source.Width / texture.Texture.Width, texture.Source.Height / texture.Texture.Height);
        for (var i = 0; i + 1 < edge.Count; i++)
        {
            Vertex(local, cell, centre);
            Vertex(local, cell, edge[i]);
            Vertex(local, cell, edge[i + 1]);
            Vertex(local, cell, edge[i + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Track(uint texture)
    {
        if (texture != _lastTexture)
            _stats.TextureSwitches++;
        if (texture != _lastTexture || _flushed)
            _stats.DrawCalls++;
        _lastTexture = texture;
        _flushed = false;
    }

    private void Vertex(RectF rect, RectF cell, Vector2 p)
    {
        _stats.Vertices++;
        Rlgl.TexCoord2f(cell.X + (p.X - rect.X) / rect.Width * cell.Width, cell.Y + (p.Y - rect.Y) / rect.Height * cell.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // a missing picture shows as a loud checker board, so it is noticed rather than silently blank
    private static void DrawPlaceholder(RectF local, EngineColor tint)
    {
        const int cells = 4;
        var w = local.Width / cells;
        var h = local.Height / cells;
        var alpha = (byte)Math.Clamp(tint.A * 255f, 0, 255);
        for (var row = 0; row < cells; row++)
        {
            for (var col = 0; col < cells; col++)
            {
                var c = (row + col) % 2 == 0 ? PlaceholderDark : PlaceholderLight;
                Raylib.DrawRectangleRec(new Rectangle(local.X + col * w, local.Y + row * h, w, h), c with { A = alpha });
            }
        }
    }

    private static void PushMatrix(in Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Affine.ToColumnMajor(m));
    }

    // steps per quarter of an arc of this radius (window pixels) so that no chord strays more than a third of a pixel
    // from the arc: finer cannot be seen under the feathered edge, and every step costs the shape three triangles
    private static int CornerSegments(float windowRadius)
    {
        if (windowRadius <= 0)
            return 0;
        var step = 2 * MathF.Acos(MathF.Max(0, 1 - ArcTolerance / windowRadius));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / MathF.Max(step, 1e-3f)), 2, 24);
    }

    private const float ArcTolerance = 0.3f;

    private static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>
/// Counts of one frame's drawing: calls by kind, glyphs, texture switches, scissor changes (each a flush), the draw
/// calls these make, the calls skipped because an opaque layer over the whole window hid them, and the vertices sent.
/// </summary>
public record struct DrawStats(int Shapes, int Pictures, int Texts, int Glyphs, int TextureSwitches, int ClipChanges, int DrawCalls = 0, int Hidden = 0)
{
    /// <summary>Vertices sent, four to a quad: a software renderer sets up each of a quad's two triangles on the game's thread.</summary>
    public int Vertices { get; set; }

    /// <summary>Changes between the library's shader and the colour-only one (each a flush).</summary>
    public int ShaderSwitches { get; set; }

    /// <summary>
    /// Time the game's thread spent drawing batches before present, at shader and scissor changes: the graphics
    /// library's work, which would otherwise fall in present.
    /// </summary>
    public double BatchDrawMilliseconds { get; set; }
}
