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
        Raylib.InitWindow(options.WindowWidth ?? 1280, options.WindowHeight ?? 720, "Brinefolk");
        if (!Raylib.IsWindowReady())
            return Program.Fail("could not open a window (is the display usable?)", 1);
        try
        {
            // The game uses Escape itself; only closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetTargetFPS(60);

            using var _ = ctx.MakeCurrent();
            // BRINEFOLK_FONT picks another font file (tests use it to check the fallback).
            using var font = new DesktopFont(Log.Warn, Environment.GetEnvironmentVariable("BRINEFOLK_FONT") is { Length: > 0 } f ? f : null);
            using var sceneRenderer = new SceneRenderer(Log.Warn);
            using var voxels = new Voxels.VoxelRenderHook(ctx, Log.Warn);
            sceneRenderer.Hooks.Add(voxels);
            using var sky = new SkyRenderer(ctx, Log.Warn);
            sceneRenderer.Hooks.Add(sky);
            using var uiRenderer = new UiRenderer(font);
            using var scaled = new ScaledTarget();
            var ui = UISystem.For(ctx);
            ui.Measurer = new FontMeasurer(font);
            var input = new Platform.RaylibInput();
            Platform.MouseClickLatch.Install(Log.Warn);
            Platform.ScreenshotKey.Install(Log.Warn);
            var inputState = ctx.Services.Get<InputState>();
            var pointer = new PointerGlue();
            session.Stats?.AddField("draw_calls", () => sceneRenderer.DrawCalls + voxels.DrawCalls + sky.DrawCalls);
            session.Stats?.AddField("triangles", () => sceneRenderer.Triangles + voxels.Triangles);
            using var audio = Platform.RaylibAudio.TryOpen(Log.Warn);
            if (audio is not null) AudioRuntime.Install(ctx, audio);

            SceneManager.Load(scene);
            Log.Info($"brinefolk: scene '{scene}', data in {session.DataDir}");

            var loop = session.Loop;
            var world = RenderWorld.For(ctx);
            var sprites = Sprites.For(ctx);
            bool? shotTaken = null;
            int keyShots = 0;
            while (!loop.Done)
            {
                if (Raylib.WindowShouldClose())
                {
                    loop.RequestStop();
                    break;
                }
                double dt = loop.BeginFrame();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

                inputState.Update(input);
                input.ApplyCursor(inputState);
                ui.Layout(w, h);
                ui.ProcessInput(pointer.Read(inputState, (float)dt));
                loop.Step(dt);
                ui.Layout(w, h);
                int rebuilds = font.Rebuilds;
                uiRenderer.Gather(ui, world);
                if (font.Rebuilds != rebuilds)
                {
                    // Texts laid out before their glyphs were in the atlas were measured with '?'; a new
                    // measurer makes every text lay itself out again with the real widths.
                    ui.Measurer = new FontMeasurer(font);
                    ui.Layout(w, h);
                    uiRenderer.Gather(ui, world);
                }

                bool final = loop.IsLastFrame;
                Raylib.BeginDrawing();
                var settings = RenderSettings.For(ctx);
                float scale = options.RenderScale ?? settings.RenderScale;
                if (scale == 1f)
                {
                    scaled.Release();
                    if (!sceneRenderer.Draw(ctx, w, h))
                        Raylib.ClearBackground(SceneRenderer.ToRl(settings.SkyColor));
                }
                else
                {
                    // The 3D scene at its own resolution, stretched over the window; the interface stays sharp.
                    var (sw, sh) = RenderSettings.ScaledSize(w, h, scale);
                    var target = scaled.Begin(sw, sh);
                    if (!sceneRenderer.Draw(ctx, sw, sh))
                        Raylib.ClearBackground(SceneRenderer.ToRl(settings.SkyColor));
                    scaled.EndAndStretch(target, w, h);
                }
                uiRenderer.DrawLabels(world, Engine.Rendering.Camera.Main, w, h);
                uiRenderer.DrawCommands(sprites, w, h);
                if (final && options.Screenshot is { } path) shotTaken = Screenshot(path);
                else if (Platform.ScreenshotKey.TakePress()) Screenshot(KeyShotPath(options.Screenshot, session.DataDir, ++keyShots));
                else if (Engine.Rendering.ScreenshotRequests.For(ctx).TryTake(out var scripted)) Screenshot(scripted);
                Raylib.EndDrawing();

                loop.EndFrame(dt);
            }
            loop.Finish();
            // As in a headless run: components hear the end, so a client leaves the game instead of timing out.
            ctx.Quit();
            if (options.Screenshot is { } asked)
            {
                // Asking for a screenshot and not getting one is a failed run, not a quiet success.
                if (shotTaken == false) return Program.Fail($"could not write the screenshot '{asked}'", 1);
                if (shotTaken is null) Log.Warn("screenshot: not taken, the run was stopped before its last frame");
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>F12 mid-run: next to the --screenshot file (name-1.png, name-2.png ...), else in the data directory.</summary>
    private static string KeyShotPath(string? last, string dataDir, int n)
    {
        var number = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (last is { Length: > 0 })
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(last)) ?? ".", Path.GetFileNameWithoutExtension(last) + "-" + number + ".png");
        return Path.Combine(dataDir, "screenshots", DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + number + ".png");
    }

    private static bool Screenshot(string path)
    {
        // Without flushing the batch the 2D overlay is not in the back buffer yet.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, full))
            {
                Log.Error($"screenshot: could not write {full}");
                return false;
            }
            Log.Info($"screenshot: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The off-screen picture the scene is drawn into when the render scale is not 1.</summary>
    private sealed class ScaledTarget : IDisposable
    {
        private RenderTexture2D _rt;
        private bool _loaded;

        public RenderTexture2D Begin(int w, int h)
        {
            if (_loaded && (_rt.Texture.Width != w || _rt.Texture.Height != h)) Release();
            if (!_loaded)
            {
                _rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
                _loaded = true;
            }
            Raylib.BeginTextureMode(_rt);
            return _rt;
        }

        public void EndAndStretch(RenderTexture2D rt, int w, int h)
        {
            Raylib.EndTextureMode();
            // Copied as it is: water and glass leave alpha below 1 in the picture, which must not blend with the window.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom row first.
            Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(0, 0, w, h),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        public void Release()
        {
            if (!_loaded) return;
            Raylib.UnloadRenderTexture(_rt);
            _loaded = false;
        }

        public void Dispose() => Release();
    }

    /// <summary>Mouse and editing keys for the UI, with key repeat so held Backspace keeps deleting.</summary>
    private sealed class PointerGlue
    {
        private readonly char[] _typed = new char[64];

        public UIPointerFrame Read(InputState input, float dt)
        {
            var typed = input.TypedChars;
            int n = Math.Min(typed.Length, _typed.Length);
            typed[..n].CopyTo(_typed);
            bool ctrl = input.GetKey(Key.LeftCtrl) || input.GetKey(Key.RightCtrl);
            var keys = UIKeys.None;
            if (Pressed(input, Key.Backspace, KeyboardKey.Backspace)) keys |= UIKeys.Backspace;
            if (Pressed(input, Key.Delete, KeyboardKey.Delete)) keys |= UIKeys.Delete;
            if (Pressed(input, Key.Left, KeyboardKey.Left)) keys |= UIKeys.Left;
            if (Pressed(input, Key.Right, KeyboardKey.Right)) keys |= UIKeys.Right;
            if (Pressed(input, Key.Home, KeyboardKey.Home)) keys |= UIKeys.Home;
            if (Pressed(input, Key.End, KeyboardKey.End)) keys |= UIKeys.End;
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) keys |= UIKeys.Enter;
            if (input.GetKeyDown(Key.Escape)) keys |= UIKeys.Escape;
            if (ctrl && input.GetKeyDown(Key.A)) keys |= UIKeys.SelectAll;
            return new UIPointerFrame
            {
                Position = input.MousePosition,
                HasPointer = input.Focused || Raylib.IsCursorOnScreen(),
                PointerDown = input.GetMouseButtonDown(Engine.MouseButton.Left),
                PointerHeld = input.GetMouseButton(Engine.MouseButton.Left),
                PointerUp = input.GetMouseButtonUp(Engine.MouseButton.Left),
                Wheel = input.MouseWheel.Y,
                Typed = new ReadOnlyMemory<char>(_typed, 0, n),
                Keys = keys,
                Shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift),
                DeltaTime = dt,
            };
        }

        // Held editing keys repeat; the input model only reports the first press.
        private static bool Pressed(InputState input, Key key, KeyboardKey rl) => input.GetKeyDown(key) || Raylib.IsKeyPressedRepeat(rl);
    }
}
