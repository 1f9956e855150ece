using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bench.Drawing;

/// <summary>
/// The drawing baseline: a bare Raylib-cs program, no engine and no game, that draws a frame the game
/// recorded (`--record-frame DIR`, see tools/record-frame.sh) again and again, the same quads in the
/// same order through raylib's batch, and prints its frame rate. What the game adds on top of raylib is
/// its frame rate against this one, measured side by side (tools/draw-bench.sh).
/// Run: `dotnet run -c Release --project bench -- replay DIR [FRAMES] [SKIP]` (the rate is measured after
/// the first SKIP frames, 60 unless given, as the game's `--draw-stats-skip`; with fewer frames it only
/// draws, which times a bare raylib window's start from outside).
/// </summary>
public static class DrawReplay
{
    /// <summary>Frames drawn before the rate is measured, unless the command line says otherwise.</summary>
    public const int DefaultSkipFrames = 60;

    private enum Op : byte { Clear, Scissor, NoScissor, Blend, Quad, Rounded }

    private struct Step
    {
        public Op Op;
        public uint Texture;
        public Vector2 A, B, C, D;
        public float U0, V0, U1, V1;
        public Color Color;
        public Rectangle Rect;
        public float Roundness;
        public int Segments;
        public bool On;
    }

    public static int Run(string folder, int frames, int skipFrames = DefaultSkipFrames)
    {
        var path = Path.Combine(folder, "frame.txt");
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("No recorded frame in " + folder + " (frame.txt is missing); record one with tools/record-frame.sh.");
            return 2;
        }
        var lines = File.ReadAllLines(path);
        int width = 540, height = 960;
        var textureFiles = new List<(uint Id, string File, bool Smooth)>();
        var steps = new List<Step>();
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        static byte B(string s) => byte.Parse(s, CultureInfo.InvariantCulture);
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            switch (p[0])
            {
                case "window": width = int.Parse(p[1], CultureInfo.InvariantCulture); height = int.Parse(p[2], CultureInfo.InvariantCulture); break;
                case "texture": textureFiles.Add((uint.Parse(p[1], CultureInfo.InvariantCulture), p[2], p[3] == "1")); break;
                case "clear": steps.Add(new Step { Op = Op.Clear, Color = new Color(B(p[1]), B(p[2]), B(p[3]), (byte)255) }); break;
                case "scissor": steps.Add(new Step { Op = Op.Scissor, Rect = new Rectangle(F(p[1]), F(p[2]), F(p[3]), F(p[4])) }); break;
                case "noscissor": steps.Add(new Step { Op = Op.NoScissor }); break;
                case "blend": steps.Add(new Step { Op = Op.Blend, On = p[1] == "1" }); break;
                case "quad":
                    steps.Add(new Step
                    {
                        Op = Op.Quad,
                        Texture = uint.Parse(p[1], CultureInfo.InvariantCulture),
                        A = new Vector2(F(p[2]), F(p[3])), B = new Vector2(F(p[4]), F(p[5])),
                        C = new Vector2(F(p[6]), F(p[7])), D = new Vector2(F(p[8]), F(p[9])),
                        U0 = F(p[10]), V0 = F(p[11]), U1 = F(p[12]), V1 = F(p[13]),
                        Color = new Color(B(p[14]), B(p[15]), B(p[16]), B(p[17])),
                    });
                    break;
                case "rounded":
                    steps.Add(new Step
                    {
                        Op = Op.Rounded,
                        Rect = new Rectangle(F(p[1]), F(p[2]), F(p[3]), F(p[4])),
                        Roundness = F(p[5]),
                        Segments = int.Parse(p[6], CultureInfo.InvariantCulture),
                        Color = new Color(B(p[7]), B(p[8]), B(p[9]), B(p[10])),
                    });
                    break;
                default: throw new FormatException("Unknown line in " + path + ": " + line);
            }
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "replay");
        // Recorded ids are mapped to the ids the textures get here; 0 stays raylib's shapes texture.
        var ids = new Dictionary<uint, uint> { [0] = GetShapesTexture().Id };
        var loaded = new List<Texture2D>();
        foreach (var (id, file, smooth) in textureFiles)
        {
            var t = LoadTexture(Path.Combine(folder, file));
            SetTextureFilter(t, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            SetTextureWrap(t, TextureWrap.Clamp);
            ids[id] = t.Id;
            loaded.Add(t);
        }
        var plan = steps.ToArray();
        for (int i = 0; i < plan.Length; i++)
            if (plan[i].Op == Op.Quad) plan[i].Texture = ids[plan[i].Texture];

        int quads = 0;
        foreach (var s in plan) if (s.Op == Op.Quad) quads++;
        long start = 0;
        for (int f = 0; f < frames && !WindowShouldClose(); f++)
        {
            if (f == skipFrames) start = Stopwatch.GetTimestamp();
            BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < plan.Length; i++) Draw(in plan[i]);
            EndDrawing();
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var t in loaded) UnloadTexture(t);
        CloseWindow();
        int measured = frames - skipFrames;
        // A run of a frame or a few (a bare window's start-up, timed from outside) has no rate to give.
        if (measured > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: frames={measured} fps={measured / seconds:F1} quads={quads}"));
        return 0;
    }

    private static void Draw(in Step s)
    {
        switch (s.Op)
        {
            case Op.Clear: ClearBackground(s.Color); break;
            case Op.Scissor: BeginScissorMode((int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height); break;
            case Op.NoScissor: EndScissorMode(); break;
            case Op.Blend:
                Rlgl.DrawRenderBatchActive();
                if (s.On) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                break;
            case Op.Rounded: DrawRectangleRounded(s.Rect, s.Roundness, s.Segments, s.Color); break;
            default:
                Rlgl.SetTexture(s.Texture);
                Rlgl.Begin(7); // quads
                Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
                Rlgl.Normal3f(0f, 0f, 1f);
                Rlgl.TexCoord2f(s.U0, s.V0); Rlgl.Vertex2f(s.A.X, s.A.Y);
                Rlgl.TexCoord2f(s.U0, s.V1); Rlgl.Vertex2f(s.B.X, s.B.Y);
                Rlgl.TexCoord2f(s.U1, s.V1); Rlgl.Vertex2f(s.C.X, s.C.Y);
                Rlgl.TexCoord2f(s.U1, s.V0); Rlgl.Vertex2f(s.D.X, s.D.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
        }
    }
}
