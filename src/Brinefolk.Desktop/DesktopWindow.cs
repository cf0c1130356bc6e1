using System.Numerics;
using Brinefolk.Desktop.Rendering;
using Brinefolk.Desktop.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Raylib_cs;

namespace Brinefolk.Desktop;

/// <summary>The windowed run: raylib window, the engine loop, 3D scene, UI on top, screenshot on the last frame.</summary>
internal static unsafe class DesktopWindow
{
    public static int Run(HostSession session, string scene)
    {
        var ctx = session.Context;
        var options = session.Options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Brinefolk");
        if (!Raylib.IsWindowReady())
            return Program.Fail("could not open a window (is the display usable?)", 1);
        try
        {
            // The game uses Escape itself; only closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetTargetFPS(60);

            using var _ = ctx.MakeCurrent();
            using var font = new DesktopFont(Log.Warn);
            using var sceneRenderer = new SceneRenderer(Log.Warn);
            using var uiRenderer = new UiRenderer(font);
            var ui = UISystem.For(ctx);
            ui.Measurer = new FontMeasurer(font);
            var pointer = new PointerGlue();

            SceneManager.Load(scene);
            Log.Info($"brinefolk: scene '{scene}', data in {session.DataDir}");

            var loop = session.Loop;
            var world = RenderWorld.For(ctx);
            var sprites = Sprites.For(ctx);
            while (!loop.Done)
            {
                if (Raylib.WindowShouldClose())
                {
                    loop.RequestStop();
                    break;
                }
                double dt = loop.BeginFrame();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

                ui.Layout(w, h);
                ui.ProcessInput(pointer.Read((float)dt));
                loop.Step(dt);
                ui.Layout(w, h);
                uiRenderer.Gather(ui, world);

                bool final = loop.IsLastFrame || (options.Seconds is { } s && loop.Elapsed >= s);
                Raylib.BeginDrawing();
                if (!sceneRenderer.Draw(ctx, w, h))
                    Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.For(ctx).SkyColor));
                uiRenderer.DrawLabels(world, Engine.Rendering.Camera.Main, w, h);
                uiRenderer.DrawCommands(sprites, w, h);
                if (final && options.Screenshot is { } path) Screenshot(path);
                Raylib.EndDrawing();

                loop.EndFrame(dt);
                if (final) loop.RequestStop();
            }
            loop.Finish();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Screenshot(string path)
    {
        // Without flushing the batch the 2D overlay is not in the back buffer yet.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, full)) Log.Error($"screenshot: could not write {full}");
            else Log.Info($"screenshot: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Mouse and editing keys for the UI, with key repeat so held Backspace keeps deleting.</summary>
    private sealed class PointerGlue
    {
        private readonly char[] _typed = new char[64];

        public UIPointerFrame Read(float dt)
        {
            int n = 0;
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (c < 32 || c == 127 || !System.Text.Rune.IsValid(c)) continue;
                var rune = new System.Text.Rune(c);
                if (n + rune.Utf16SequenceLength > _typed.Length) continue;
                n += rune.EncodeToUtf16(_typed.AsSpan(n));
            }
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            var keys = UIKeys.None;
            if (Pressed(KeyboardKey.Backspace)) keys |= UIKeys.Backspace;
            if (Pressed(KeyboardKey.Delete)) keys |= UIKeys.Delete;
            if (Pressed(KeyboardKey.Left)) keys |= UIKeys.Left;
            if (Pressed(KeyboardKey.Right)) keys |= UIKeys.Right;
            if (Pressed(KeyboardKey.Home)) keys |= UIKeys.Home;
            if (Pressed(KeyboardKey.End)) keys |= UIKeys.End;
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keys |= UIKeys.Enter;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys |= UIKeys.Escape;
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.A)) keys |= UIKeys.SelectAll;
            return new UIPointerFrame
            {
                Position = Raylib.GetMousePosition(),
                HasPointer = Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen(),
                PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left),
                PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
                PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left),
                Wheel = Raylib.GetMouseWheelMove(),
                Typed = new ReadOnlyMemory<char>(_typed, 0, n),
                Keys = keys,
                Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
                DeltaTime = dt,
            };
        }

        private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
    }
}
