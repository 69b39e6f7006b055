/*
 * Times how long a process takes to get one frame of text on screen with nothing but SDL and
 * SkiaSharp. Skia rasterises the word on the CPU into a byte array, SDL uploads that array as a
 * texture, and a single present ends the measured stretch. The exit code is 1 if SDL cannot start,
 * and SDL objects are released in reverse order of creation.
 */
using System.Diagnostics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

// Opens a 1520 x 720 window, draws one line of DejaVu Sans with SkiaSharp into a texture, presents it
// once and says how long after process start that was, in the words Tapjam's log uses.
unsafe
{
    SDL_SetHint(SDL_HINT_VIDEO_DRIVER, Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "");
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) { Console.Error.WriteLine(SDL_GetError()); return 1; }
    var window = SDL_CreateWindow("bare", 1520, 720, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
    bool offscreen = SDL_GetCurrentVideoDriver() == "offscreen";
    var renderer = SDL_CreateRenderer(window, offscreen ? "software" : null);

    using var face = SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Normal) ?? SKTypeface.Default;
    using var font = new SKFont(face, 88) { Edging = SKFontEdging.Antialias, Subpixel = true };
    // The 4 spare pixels leave a 2-pixel margin on each side. Skia's ascent is negative, so
    // subtracting it below puts the baseline under the top margin.
    int w = (int)font.MeasureText("Tapjam") + 4, h = (int)font.Spacing + 4;
    var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var surface = SKSurface.Create(info);
    using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
    surface.Canvas.Clear(SKColors.Transparent);
    surface.Canvas.DrawText("Tapjam", 2, 2 - font.Metrics.Ascent, SKTextAlign.Left, font, paint);
    var px = new byte[w * h * 4];
    // SDL's blend mode multiplies colour by alpha itself, so premultiplied pixels would darken the
    // glyph edges; this read converts them to straight alpha.
    fixed (byte* p = px) surface.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, w * 4, 0, 0);

    // ABGR8888 names a packed integer: on a little-endian machine its bytes lie as R, G, B, A,
    // matching Skia's Rgba8888.
    var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
    fixed (byte* p = px) SDL_UpdateTexture(texture, null, (nint)p, w * 4);
    SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    SDL_SetRenderDrawColor(renderer, 16, 18, 30, 255);
    SDL_RenderClear(renderer);
    var dst = new SDL_FRect { x = 100, y = 100, w = w, h = h };
    SDL_RenderTexture(renderer, texture, null, &dst);
    SDL_RenderPresent(renderer);
    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
    Console.Error.WriteLine($"First frame drawn {since.TotalMilliseconds:0} ms after start");

    SDL_DestroyTexture(texture);
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
