using System.Globalization;
using System.Numerics;
using System.Text;
using Corvel.GameWorld.View;
using Corvel.UI;
using Engine;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tasks;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;

namespace Larkmoor.Scenes;

/// <summary>
/// "Automation_FirstDay", for scripts that play the game through its window: boots the game as usual, and once
/// the meta stage shows its desk, loads the first hotel's first day through the meta stage view (the main menu
/// does not lead to a day yet). Every few frames it writes what a script needs to click to a report file in the
/// data folder: the day's state, the current window, the screen points of its buttons and of the taps each
/// waiting guest needs. Points are window pixels from the top-left. A capture asked for through
/// <see cref="ShotRequestFile"/> is written as raw rows from the top: width and height (32-bit little-endian),
/// then RGBA bytes.
/// </summary>
public static class AutomationDayScene
{
    public const string Name = "Automation_FirstDay";
    public const string ReportFile = "automation-report.txt";
    /// <summary>A script writes a name into this file; the next frame is captured to "NAME.rgba" beside it.</summary>
    public const string ShotRequestFile = "automation-shot.txt";

    /// <summary>"Automation_Game": the same boot and report, with no day started: a script goes through the menus.</summary>
    public const string GameName = "Automation_Game";

    public static void Build(Scene scene) => new SceneObject("Automation").Add(new AutomationDayDriver());

    public static void BuildGame(Scene scene) => new SceneObject("Automation").Add(new AutomationDayDriver { StartsDay = false });
}

/// <summary>Boots the game, starts the first day and reports the clickable points. See <see cref="AutomationDayScene"/>.</summary>
public class AutomationDayDriver : Component
{
    public const int ReportEveryFrames = 2;

    private readonly StringBuilder _text = new();
    private readonly List<Guest> _guests = new();
    private readonly List<Button> _buttons = new();
    private string _path = "";
    private string _temp = "";
    private int _frames;
    private string _phase = "boot";
    private bool _warned;

    /// <summary>Whether the driver loads the first day itself once the desk shows.</summary>
    public bool StartsDay { get; set; } = true;

    protected override void Start()
    {
        _path = Path.Combine(DataFolder.Path, AutomationDayScene.ReportFile);
        _temp = _path + ".tmp";
        Run().Forget(e => Log.Exception(e, this));
    }

    private async Task Run()
    {
        _ = EngineRuntime.Current.Scenes.LoadSceneAsync(GameEntry.BootScene);
        MetaStageView? meta = null;
        await FrameTask.WaitUntil(() =>
        {
            meta = SceneObject.FindObjectOfType<MetaStageView>();
            return meta != null && meta.CurrentWindow is WelcomeWindow;
        }, DestroyCancellationToken);
        _phase = "meta";
        if (!StartsDay) return;
        var match = meta!.Game.Info.Matches[1, 1]
            ?? throw new InvalidOperationException("[AutomationDayDriver] - the design data has no first day");
        _phase = "loading";
        await meta.LoadMatch(match);
        _phase = "day";
    }

    protected override void LateUpdate()
    {
        if (_path.Length == 0) return;
        try
        {
            Capture();
            if (++_frames % ReportEveryFrames == 0) Write();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning("[AutomationDayDriver] - the report could not be written: " + e.Message, this);
        }
    }

    private void Capture()
    {
        var request = Path.Combine(DataFolder.Path, AutomationDayScene.ShotRequestFile);
        if (!File.Exists(request)) return;
        string name;
        try
        {
            name = File.ReadAllText(request).Trim();
            File.Delete(request);
        }
        catch (IOException)
        {
            return;
        }
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal)) return;
        var capture = ScreenCapture.Of(EngineRuntime.Current);
        if (capture == null) return;
        int w = Screen.Width, h = Screen.Height;
        var pixels = capture.RenderToPixels(w, h, Palette.Cream);
        var target = Path.Combine(DataFolder.Path, name + ".rgba");
        using (var file = File.Create(target + ".tmp"))
        {
            Span<byte> header = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header, w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[4..], h);
            file.Write(header);
            file.Write(pixels);
        }
        File.Move(target + ".tmp", target, overwrite: true);
    }

    private void Write()
    {
        var t = _text;
        t.Clear();
        Line("frame", _frames.ToString(CultureInfo.InvariantCulture));
        Line("phase", _phase);
        var worldView = SceneObject.FindObjectOfType<GameWorldViewBase>();
        Line("press", worldView != null && worldView.ShowPressAnyKey ? "1" : "0");
        var meta = SceneObject.FindObjectOfType<MetaStageView>();
        if (meta != null) Line("meta", meta.SceneObject.ActiveSelf ? (meta.CurrentWindow?.GetType().Name ?? "none") : "hidden");
        if (meta != null) Progress(meta);
        if (meta != null && meta.SceneObject.ActiveSelf && meta.CurrentWindow is GlobalMapWindow map) MapHeader(map);
        Buttons();
        var view = SceneObject.FindObjectOfType<ActionStageView>();
        var hotel = view?.Hotel;
        if (view != null && hotel != null)
        {
            Line("state", hotel.State.ToString());
            Line("window", view.CurrentWindow?.GetType().Name ?? "none");
            if (view.CurrentWindow is DayEndSummaryWindow summary) Line("won", summary.IsWin ? "1" : "0");
        }
        // The day's numbers exist once its set-up has run.
        if (view != null && hotel != null && hotel.HotelInfo != null)
        {
            Line("money", hotel.Money.ToString(CultureInfo.InvariantCulture));
            Line("goal", hotel.GoalMoney.ToString(CultureInfo.InvariantCulture));
            Line("served", hotel.ServedGuests.ToString(CultureInfo.InvariantCulture));
            Line("timescale", Time.TimeScale.ToString("0.#####", CultureInfo.InvariantCulture));
            var mover = SceneObject.FindObjectOfType<CameraMover>();
            if (mover != null) Line("camera", mover.Transform.LocalPosition.X.ToString("0.###", CultureInfo.InvariantCulture));
            Button(view, "pause", "Pause Button");
            Button(view, "continue", "Continue Button");
            Button(view, "map", "Map Button");
            Button(view, "replay", "Replay Button");
            Taps(view, hotel);
        }
        File.WriteAllText(_temp, t.ToString());
        File.Move(_temp, _path, overwrite: true);
    }

    private readonly List<ShopItemView> _rows = new();

    /// <summary>The saved progress ("purse", "level"), the map's next day and the first shop row that can be bought.</summary>
    private void Progress(MetaStageView meta)
    {
        if (!meta.Game.IsAlive) return;
        var profile = meta.Game.ProfileCache;
        if (profile == null) return;
        Line("purse", profile.Money.ToString(CultureInfo.InvariantCulture));
        Line("level", profile.Level.ToString(CultureInfo.InvariantCulture));
        _rows.Clear();
        EngineRuntime.Current.Scenes.CollectObjectsOfType(_rows);
        foreach (var row in _rows)
        {
            if (!row.SceneObject.ActiveInHierarchy || !row.IsUnlocked) continue;
            var button = row.SceneObject.GetComponent<Button>();
            if (button == null) continue;
            _text.Append("buyable ");
            Append(Centre(button));
            _text.Append(' ').Append(row.Price.ToString(CultureInfo.InvariantCulture)).Append('\n');
            break;
        }
    }

    private GlobalMapWindow? _map;
    private Text? _mapDay, _mapMoney, _mapPopularity;
    private SceneObject? _mapStar1, _mapStar2;
    private Toggle? _mapMusic;

    /// <summary>
    /// What the map shows and what it should show: "mapshown" and "maptruth", each the day, the money, the first
    /// hotel's popularity and lit stars, and the music toggle (1 on, 0 off).
    /// </summary>
    private void MapHeader(GlobalMapWindow map)
    {
        if (!ReferenceEquals(map, _map))
        {
            _map = map;
            var root = map.Transform;
            var plate = root.Find("Scroll View/Viewport/Content/Hotel Plates/Hotel 1 Plate");
            _mapDay = root.Find("Window Header/Day/Value/Text")?.SceneObject.GetComponent<Text>();
            _mapMoney = root.Find("Window Header/Money/Value/Text")?.SceneObject.GetComponent<Text>();
            _mapPopularity = plate?.Find("Popularity/Value/Text")?.SceneObject.GetComponent<Text>();
            _mapStar1 = plate?.Find("Star 1/Lit")?.SceneObject;
            _mapStar2 = plate?.Find("Star 2/Lit")?.SceneObject;
            _mapMusic = root.Find("Window Header/Music Toggle")?.SceneObject.GetComponent<Toggle>();
        }
        if (_mapDay == null || _mapMoney == null || _mapPopularity == null || _mapStar1 == null || _mapStar2 == null || _mapMusic == null) return;
        var t = _text;
        int stars = (_mapStar1.ActiveSelf ? 1 : 0) + (_mapStar2.ActiveSelf ? 1 : 0);
        t.Append("mapshown ").Append(_mapDay.Value).Append(' ').Append(_mapMoney.Value).Append(' ').Append(_mapPopularity.Value)
            .Append(' ').Append(stars).Append(' ').Append(_mapMusic.IsOn ? 1 : 0).Append('\n');
        var profile = map.Game.ProfileCache;
        int grade = Math.Min(2, (int)profile.GetHotel(GlobalMapWindow.HotelId(1)).StarGrade);
        t.Append("maptruth ").Append(profile.Level).Append(' ').Append(Math.Min(int.MaxValue, profile.Money)).Append(' ').Append(map.GetPopularity(1))
            .Append(' ').Append(grade).Append(' ').Append(map.MusicState ? 1 : 0).Append('\n');
    }

    private void Line(string key, string value) => _text.Append(key).Append(' ').Append(value).Append('\n');

    /// <summary>Every shown button of every loaded scene: "button X Y NAME".</summary>
    private void Buttons()
    {
        _buttons.Clear();
        EngineRuntime.Current.Scenes.CollectObjectsOfType(_buttons);
        foreach (var button in _buttons)
        {
            if (!button.SceneObject.ActiveInHierarchy || !button.IsInteractable()) continue;
            _text.Append("button ");
            Append(Centre(button));
            _text.Append(' ').Append(button.SceneObject.Name).Append('\n');
        }
    }

    private static Vector2 Centre(Button button)
    {
        var rt = (RectTransform)button.Transform;
        var r = rt.Rect;
        var c = rt.TransformPoint(new Vector3(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>A shown button of the stage's windows, by name.</summary>
    private void Button(ActionStageView view, string key, string name)
    {
        if (ShownButton(view, name) is { } button) Point(key, Centre(button));
    }

    /// <summary>
    /// The taps that serve the hotel, in the order a player takes them: checkouts first (they free rooms), dirty
    /// rooms (the cleaner called out by the HUD's button when parked, then the room), then per waiting guest the
    /// station (or the desk, while a room is free) and the guest, the cleaner's wishes last. Each point is one
    /// a click reaches: a spot of the station the guest before it leaves uncovered.
    /// </summary>
    private void Taps(ActionStageView view, Larkmoor.ActionStage.Hotel hotel)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        _guests.Clear();
        EngineRuntime.Current.Scenes.CollectObjectsOfType(_guests);
        bool cleanerOut = hotel.IsCleanerSelected;
        Vector2? cleanerButton = ShownButton(view, "Cleaner Button") is { } b ? Centre(b) : null;
        GuestTaps(hotel, camera, checkouts: true);
        var rooms = hotel.Rooms;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (!room.IsDirty || room.IsQueued || room.AssignedGuest.IsAlive()) continue;
            var clickable = room.GetComponentInChildren<Clickable>(true);
            if (clickable == null || !TryScreen(camera, clickable.SceneObject, out var r)) continue;
            if (!cleanerOut && cleanerButton == null) break;
            CleanerTap("Clean", ref cleanerOut, cleanerButton, r);
        }
        GuestTaps(hotel, camera, checkouts: false);
        foreach (var guest in _guests)
        {
            if (guest.SceneObject.IsDestroyPending || !guest.IsWaitingForWishExecution || guest.IsQueued || !guest.Wish.IsCleanerWish()) continue;
            if (!TryScreen(camera, guest.SceneObject, out var g) || !cleanerOut && cleanerButton == null) continue;
            CleanerTap(guest.Wish.ToString(), ref cleanerOut, cleanerButton, g);
        }
    }

    /// <summary>"tap WHAT [button] X Y": a cleaner's job, the HUD's button first while the cleaner is parked.</summary>
    private void CleanerTap(string what, ref bool cleanerOut, Vector2? cleanerButton, Vector2 target)
    {
        _text.Append("tap ").Append(what).Append(' ');
        if (!cleanerOut)
        {
            Append(cleanerButton!.Value);
            _text.Append(' ');
            cleanerOut = true;
        }
        Append(target);
        _text.Append('\n');
    }

    private void GuestTaps(Larkmoor.ActionStage.Hotel hotel, Camera camera, bool checkouts)
    {
        foreach (var guest in _guests)
        {
            if (guest.SceneObject.IsDestroyPending || !guest.IsWaitingForWishExecution || guest.IsQueued) continue;
            var wish = guest.Wish;
            if (wish.IsCleanerWish() || (wish == EGuestWishes.WantCheckout) != checkouts) continue;
            // With every room taken or dirty the desk shows no keys: a check-in waits for a room.
            if (wish == EGuestWishes.WantCheckin && !AnyRoomFree(hotel)) continue;
            var station = hotel.GetItemForWish(wish, guest);
            if (station == null) continue;
            if (!TryScreen(camera, station.SceneObject, out var s)) continue;
            _text.Append("tap ").Append(wish.ToString()).Append(' ');
            Append(s);
            bool stationOnly = wish is EGuestWishes.WantCheckout or EGuestWishes.WantPiano or EGuestWishes.WantBoardGame;
            if (!stationOnly && TryScreen(camera, guest.SceneObject, out var g))
            {
                _text.Append(' ');
                Append(g);
            }
            _text.Append('\n');
        }
    }

    private static bool AnyRoomFree(Larkmoor.ActionStage.Hotel hotel)
    {
        var rooms = hotel.Rooms;
        for (int i = 0; i < rooms.Count; i++)
            if (rooms[i].IsAlive() && !rooms[i].AssignedGuest.IsAlive() && !rooms[i].IsDirty) return true;
        return false;
    }

    private static Button? ShownButton(ActionStageView view, string name)
    {
        foreach (var button in view.SceneObject.GetComponentsInChildren<Button>())
            if (button.SceneObject.Name == name && button.SceneObject.ActiveInHierarchy) return button;
        return null;
    }

    private readonly TapProbe _probe = new();

    private bool TryScreen(Camera camera, SceneObject obj, out Vector2 point) => _probe.TryPoint(camera, obj, out point);

    private void Point(string key, Vector2 screen)
    {
        _text.Append(key).Append(' ');
        Append(screen);
        _text.Append('\n');
    }

    // Screen points are measured from the bottom-left; a window's pixels from the top-left.
    private void Append(Vector2 screen) =>
        _text.Append(((int)MathF.Round(screen.X)).ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(((int)MathF.Round(Screen.Height - screen.Y)).ToString(CultureInfo.InvariantCulture));
}

/// <summary>
/// Finds where a click lands on an object: its collider's centre, or, when something else lies over the centre
/// (a guest standing before the desk), the first point of a grid over the collider's screen box whose topmost
/// hit is the object; the centre when no point reaches it. Screen points from the bottom-left.
/// </summary>
public sealed class TapProbe
{
    /// <summary>Grid steps per side over a collider's screen box.</summary>
    public const int Grid = 5;

    private readonly PointerEventData _pointer = new();
    private readonly List<RaycastResult> _hits = new();

    /// <summary>False when the object has no active collider or its centre is off the screen.</summary>
    public bool TryPoint(Camera camera, SceneObject obj, out Vector2 point)
    {
        point = default;
        var collider = obj.GetComponent<Collider>() ?? obj.GetComponentInChildren<Collider>();
        if (collider == null || !collider.IsActiveAndEnabled) return false;
        var bounds = collider.Bounds;
        if (!OnScreen(camera.WorldToScreenPoint(bounds.Center), out point)) return false;
        if (Reaches(obj, point)) return true;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var e = bounds.Extents;
        for (int corner = 0; corner < 8; corner++)
        {
            var c = bounds.Center + new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
            var s = camera.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        for (int j = 0; j < Grid; j++)
            for (int i = 0; i < Grid; i++)
            {
                var at = min + (max - min) * new Vector2((i + 0.5f) / Grid, (j + 0.5f) / Grid);
                if (OnScreen(new Vector3(at, 1f), out var p) && Reaches(obj, p))
                {
                    point = p;
                    return true;
                }
            }
        return true;
    }

    private static bool OnScreen(Vector3 p, out Vector2 point)
    {
        point = new Vector2(p.X, p.Y);
        return p.Z >= 0f && p.X >= 0f && p.Y >= 0f && p.X < Screen.Width && p.Y < Screen.Height;
    }

    /// <summary>Whether the topmost hit under the screen point is the object or a part of it.</summary>
    public bool Reaches(SceneObject obj, Vector2 screen)
    {
        _pointer.Position = screen;
        EventSystem.Current.RaycastAll(_pointer, _hits);
        bool reached = _hits.Count > 0 && _hits[0].SceneObject is { } top && top.Transform.IsChildOf(obj.Transform);
        _hits.Clear();
        return reached;
    }
}
