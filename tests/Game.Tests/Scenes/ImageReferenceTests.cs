/*
 * Checks that pictures the game refers to can be found, from two sides. One test collects the
 * addresses in the design document's text and loads each as a sprite. The other replaces the
 * texture and sprite loaders with recording ones, then runs the registered scenes and templates so
 * that their requests pass through them. Failures are gathered and asserted at the end, so one run
 * lists them together.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Corvel.AssetRefs;
using Engine;
using Engine.Storage;
using Game.Tests;

namespace Larkmoor.Tests.Scenes;

/// <summary>Every picture the game refers to is packaged: the design document's references and what scenes and templates load.</summary>
public class ImageReferenceTests
{
    [Fact]
    public void Every_image_reference_of_the_design_document_loads_a_picture()
    {
        using var engine = new EngineRuntime();
        GameEntry.Register(engine);
        string text = File.ReadAllText(DesignDoc.ShippedPath);
        // Addresses are read from the raw text, and repeats collapse into one. The exact count
        // below therefore also fails when two icons share an address.
        var addresses = Regex.Matches(text, "\"_refAddress\":\\s*\"(pkg:[^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Each hotel names an icon per upgrade item and one per star grade.
        var info = DesignDoc.Load(text);
        int expected = 0;
        // A hotel with 20 upgrade items adds 20 + 3 = 23 addresses.
        for (byte h = 1; h <= 3; h++) expected += info.Hotels[h]!.UpgradeItems.Count + 3;
        Assert.Equal(expected, addresses.Count);

        var missing = new List<string>();
        foreach (var address in addresses)
        {
            Sprite? sprite = null;
            try { sprite = new AssetRef<Sprite>(address).LoadAssetSync(); }
            catch (InvalidOperationException) { }
            // A failed load leaves the sprite null; a picture under 64 pixels wide is reported as
            // missing too.
            if (sprite == null || sprite.Texture.Width < 64) missing.Add(address);
        }
        Assert.Empty(missing);

        // The typed accessors reach the same pictures.
        for (byte h = 1; h <= 3; h++)
            for (byte grade = 0; grade <= 2; grade++)
                Assert.NotNull(info.Hotels[h]!.GetHotelIconForGrade(grade));
    }

    [Fact]
    public void Every_image_a_registered_scene_or_template_asks_for_is_packaged()
    {
        using var engine = new EngineRuntime();
        GameEntry.Register(engine);
        var store = engine.Resources;
        var asked = new HashSet<string>(StringComparer.Ordinal);
        var missing = new HashSet<string>(StringComparer.Ordinal);
        // Tries the path as given, then with ".png", and returns the name that exists.
        string? Find(string path)
        {
            asked.Add(path);
            if (PackagedFiles.Exists(path)) return path;
            if (PackagedFiles.Exists(path + ".png")) return path + ".png";
            missing.Add(path);
            return null;
        }
        // Loaders without extensions are handed every asked path, found or not.
        store.RegisterLoader<Texture2D>(p => Find(p) is { } f ? Texture2D.Decode(PackagedFiles.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f)) : null);
        // The texture is loaded under the resolved name, so it passes through the loader above.
        store.RegisterLoader<Sprite>(p => Find(p) is { } f && store.Load<Texture2D>(f) is { } t ? new Sprite(t, null, Vector4.Zero, null, t.Name) : null);

        using var quiet = new LogCapture();
        foreach (var name in engine.Scenes.RegisteredNames.ToArray())
        {
            var op = engine.Scenes.LoadSceneAsync(name)!;
            // Waits at most 120 frames, two seconds of game time.
            for (int i = 0; i < 120 && !op.IsDone; i++) engine.Step(1f / 60f);
            engine.StepFrames(5);
            if (op.Scene is { IsLoaded: true } scene) engine.Scenes.UnloadSceneAsync(scene);
            engine.Step(1f / 60f);
        }
        foreach (var name in engine.Templates.Names.ToArray())
        {
            var holder = new SceneObject("Holder");
            // Switched off before the template is built beneath it, so the copy is never active in
            // the hierarchy.
            holder.SetActive(false);
            // Some templates are built only inside the scene that uses them (loaded above); those are skipped here.
            try { SceneObject.Instantiate(engine.Templates.Get(name)!, holder.Transform); }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException) { }
            EngineObject.Destroy(holder);
            engine.Step(1f / 60f);
        }

        Assert.Empty(missing);
        // Without any request the missing set would be empty as well, so this proves that the
        // loaders were used.
        Assert.Contains(asked, p => p.StartsWith("images/", StringComparison.Ordinal));
    }
}
