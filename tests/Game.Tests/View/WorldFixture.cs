/*
 * Builds a small game world for a test and, unless told otherwise, boots it offline before the
 * constructor returns. The constructor registers the view as a template, loads a scene whose world
 * refers to that template, then steps frames until the boot task ends. The view is afterwards read
 * back from the world's services, so tests use the instance the world itself holds. From then on a
 * test moves game time by hand through the shared sandbox, and disposing the fixture disposes that
 * sandbox.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.UI;

namespace Game.Tests.View;

/// <summary>A booted world whose view is a small test view: welcome and loading screens, a blackout, a banner.</summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(Action<GameWorldViewBase>? configure = null, Func<TestWorld, Task>? onBoot = null, bool boot = true,
        Func<GameWorldViewBase>? makeView = null)
    {
        Sandbox.PassFirstScene();
        var template = Sandbox.Engine.Templates.Register("Test View", parent =>
        {
            var root = UIObject.Create("Test View", parent);
            root.Add(new Canvas());
            var view = root.Add(makeView?.Invoke() ?? new GameWorldViewBase());
            view.WelcomeScreen = UIObject.Create("Welcome", root.Transform);
            view.LoadingScreen = UIObject.Create("Loading", root.Transform);
            view.WelcomeScreen.SetActive(false);
            view.LoadingScreen.SetActive(false);
            var blackout = UIObject.Create("Blackout", root.Transform);
            blackout.Add(new CanvasGroup());
            view.BlackOut = blackout;
            view.BlackOutMessage = UIObject.Create("Message", blackout.Transform).Add(new Text());
            blackout.SetActive(false);
            var banner = UIObject.Create("Banner", root.Transform);
            banner.RectTransform().SizeDelta = new System.Numerics.Vector2(400, 60);
            view.GameNotifications = banner.Add(new UINotificationQueue { NotificationRect = banner.RectTransform(), TimeShow = 1f, SmoothTime = 0.05f });
            view.Services = new SceneObject("View Services", null, root.Transform);
            // Runs last, so the callback finds the screens, banner and services object in place
            // and can replace or extend them.
            configure?.Invoke(view);
            return root;
        });
        Sandbox.Load("Test World", _ =>
        {
            World = new SceneObject("World").Add(new TestWorld { GameWorldView = template, Boot = onBoot });
            World.Services = new SceneObject("Services", null, World.Transform);
        });
        // Without a boot the World is set but View stays null.
        if (!boot) return;
        var task = GameWorldBase.Internal.Boot(World, EWorkMode.Offline, new BootSettings());
        Sandbox.StepUntil(() => task.IsCompleted, 600);
        // Rethrows a boot failure with its own exception type, so the test fails with the real
        // cause.
        task.GetAwaiter().GetResult();
        View = World.GetService<GameWorldViewBase>()!;
    }

    public GameSandbox Sandbox { get; } = new();

    public TestWorld World { get; private set; } = null!;

    public GameWorldViewBase View { get; private set; } = null!;

    public void Step(int frames = 1) => Sandbox.Step(frames);

    /// <summary>Steps whole frames until about <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds) => Sandbox.Step((int)MathF.Round(seconds / TestEngine.Dt));

    public void Dispose() => Sandbox.Dispose();
}
