using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed partial class RaylibHost
{
    /// <summary>
    /// Shows a message in the window instead of the game (the game cannot start, for example because
    /// another copy holds its data folder) until the window is closed, a key or button is pressed, or
    /// <paramref name="maxFrames"/> frames have been shown. A player who started the game from a
    /// desktop sees why it does not open, not just a window that vanishes.
    /// </summary>
    public void ShowMessage(string title, string message, int? maxFrames = null)
    {
        var bold = _fonts.Pick(null, bold: true);
        var regular = _fonts.Pick(null, bold: false);
        for (int frame = 0; maxFrames == null || frame < maxFrames.Value; frame++)
        {
            if (WindowShouldClose()) break;
            if (frame > 10 && (GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left))) break;
            int w = GetScreenWidth(), h = GetScreenHeight();
            float size = Math.Clamp(w / 18f, 14f, 40f);
            PresentPending();
            BeginDrawing();
            ClearBackground(new RColor(36, 22, 58, 255));
            float y = h * 0.3f;
            foreach (var line in Wrap(bold, title, size * 1.3f, w * 0.84f))
            {
                DrawTextEx(bold, line, new Vector2(w * 0.08f, y), size * 1.3f, 0f, new RColor(255, 200, 90, 255));
                y += size * 1.6f;
            }
            y += size * 0.6f;
            foreach (var line in Wrap(regular, message, size, w * 0.84f))
            {
                DrawTextEx(regular, line, new Vector2(w * 0.08f, y), size, 0f, new RColor(255, 243, 224, 255));
                y += size * 1.3f;
            }
            DrawTextEx(regular, "Press any key to close.", new Vector2(w * 0.08f, h - size * 2.5f), size * 0.8f, 0f, new RColor(255, 243, 224, 170));
            EndDrawing();
            if (_settings.ScreenshotPath != null && frame == 3)
            {
                var image = LoadImageFromScreen();
                ExportImage(image, _settings.ScreenshotPath);
                UnloadImage(image);
            }
        }
    }

    /// <summary>Breaks a text into lines at spaces (and at "/" inside long paths) so each fits <paramref name="width"/>.</summary>
    private static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && MeasureTextEx(font, candidate, size, 0f).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
            // A path longer than the line is cut after its separators.
            while (MeasureTextEx(font, line, size, 0f).X > width && line.LastIndexOf('/', line.Length - 2) is int cut and > 0)
            {
                int at = cut + 1;
                while (at > 1 && MeasureTextEx(font, line[..at], size, 0f).X > width && line.LastIndexOf('/', at - 2) is int c and > 0) at = c + 1;
                if (at >= line.Length) break;
                lines.Add(line[..at]);
                line = line[at..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
