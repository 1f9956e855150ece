using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Images with <see cref="Image.BlurLevels"/>: in a frame that shows one, the frame is drawn into a
/// window-sized render texture instead of the window; at the blurred image, what is drawn so far is
/// halved level by level (each bilinear halving averages 2 × 2 pixels, a box filter) and stretched back up
/// the same levels (which smooths the blocks), then laid over the image's rectangle with its tint; at the
/// end the texture is copied to the window. Frames without one draw straight to the window as before.
/// </summary>
public sealed partial class RaylibHost
{
    private const int MaxBlurLevels = 6;

    private RenderTexture2D _scene;
    private readonly RenderTexture2D[] _levels = new RenderTexture2D[MaxBlurLevels + 1];
    private bool _blurFrame;
    private bool _blurFailed;

    /// <summary>Whether this frame shows a blurred image (the layout is up to date).</summary>
    private static bool ShowsBlur(Runtime runtime)
    {
        var list = runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Image { BlurLevels: > 0 } image && image.IsActiveAndEnabled && image.DrawColor.A > 0f) return true;
        return false;
    }

    /// <summary>Starts the frame in the scene texture when it shows a blur (made or resized as the window needs).</summary>
    private void BeginBlurFrame(Runtime runtime)
    {
        _blurFrame = false;
        if (_blurFailed || !ShowsBlur(runtime)) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (!Fits(_scene, w, h))
        {
            if (_scene.Id != 0) UnloadRenderTexture(_scene);
            _scene = LoadRenderTexture(w, h);
            if (_scene.Id == 0)
            {
                _blurFailed = true;
                Log.Warning("[Window] no render texture for blurs: blurred images are drawn as plain veils");
                return;
            }
            SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(_scene);
        // Colours blend as usual, but the texture's alpha only ever grows towards 1 (it starts opaque, so
        // it stays 1): with the usual blending a translucent picture would leave alpha below 1, and the
        // blurred copy laid back over the frame would let that much of the sharp picture through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        _blurFrame = true;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Copies the scene texture to the window, unblended (its alpha says nothing about the window).</summary>
    private void EndBlurFrame()
    {
        if (!_blurFrame) return;
        EndScissorMode();
        EndBlendMode();
        EndTextureMode();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _scene.Texture.Width, -_scene.Texture.Height),
            new Rectangle(0, 0, _scene.Texture.Width, _scene.Texture.Height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _blurFrame = false;
    }

    /// <summary>Draws a blurred image over <paramref name="rect"/> (window pixels) inside the clip <paramref name="clip"/>.</summary>
    private void DrawBlur(Image image, Rectangle rect, Rectangle clip)
    {
        var tint = ToRaylib(image.DrawColor);
        if (!_blurFrame)
        {
            // No texture to read back: a milky veil of the image's tint.
            FillRect(rect, tint with { A = (byte)(tint.A * 0.9f) });
            return;
        }
        int levels = Math.Clamp(image.BlurLevels, 1, MaxBlurLevels);
        int w = _scene.Texture.Width, h = _scene.Texture.Height;
        EndScissorMode();
        EndTextureMode();
        Rlgl.DisableColorBlend();
        // Down: each level half the one above.
        var source = _scene;
        for (int k = 1; k <= levels; k++)
        {
            int lw = Math.Max(1, w >> k), lh = Math.Max(1, h >> k);
            if (!Fits(_levels[k], lw, lh))
            {
                if (_levels[k].Id != 0) UnloadRenderTexture(_levels[k]);
                _levels[k] = LoadRenderTexture(lw, lh);
                if (_levels[k].Id == 0)
                {
                    // No texture for this level: this frame shows the veil, later frames draw it plain.
                    _blurFailed = true;
                    Log.Warning("[Window] no render texture for blurs: blurred images are drawn as plain veils");
                    Rlgl.EnableColorBlend();
                    BeginTextureMode(_scene);
                    SetScissor((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                    FillRect(rect, tint with { A = (byte)(tint.A * 0.9f) });
                    return;
                }
                SetTextureFilter(_levels[k].Texture, TextureFilter.Bilinear);
            }
            Copy(source, _levels[k]);
            source = _levels[k];
        }
        // Up again, level by level, to the largest.
        for (int k = levels - 1; k >= 1; k--) Copy(_levels[k + 1], _levels[k]);
        Rlgl.EnableColorBlend();

        // Back into the frame, over the image's rectangle only.
        BeginTextureMode(_scene);
        float x0 = MathF.Max(rect.X, clip.X), y0 = MathF.Max(rect.Y, clip.Y);
        float x1 = MathF.Min(rect.X + rect.Width, clip.X + clip.Width), y1 = MathF.Min(rect.Y + rect.Height, clip.Y + clip.Height);
        BeginScissorMode((int)x0, (int)y0, Math.Max(0, (int)(x1 - x0)), Math.Max(0, (int)(y1 - y0)));
        var top = _levels[1];
        DrawTexturePro(top.Texture, new Rectangle(0, 0, top.Texture.Width, -top.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
        SetScissor((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
    }

    private static void Copy(RenderTexture2D from, RenderTexture2D to)
    {
        BeginTextureMode(to);
        DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        EndTextureMode();
    }

    private static bool Fits(RenderTexture2D target, int w, int h) => target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h;

    private void UnloadBlurTextures()
    {
        if (_scene.Id != 0) UnloadRenderTexture(_scene);
        for (int k = 0; k < _levels.Length; k++)
            if (_levels[k].Id != 0) UnloadRenderTexture(_levels[k]);
    }
}
