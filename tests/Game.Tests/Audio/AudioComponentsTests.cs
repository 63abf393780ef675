/*
 * Exercises the components that turn scene and UI events into sounds: a set of named items, an
 * item tied to its object's life, and the click and toggle listeners. Each test creates the
 * sandbox engine, then an AudioRig, and triggers the component through the engine. Results are
 * read from OneShotCount on a library's main source, or from Playing, which counts unpaused voices
 * by clip name. No test steps time, so a sound once started is still there at the final asserts.
 */
using Corvel.Audio;
using Engine;
using Engine.Audio;
using Engine.UI;
using Tovash.Kestrix.Client.System.Audio;
using static Larkmoor.Tests.Audio.AudioRig;

namespace Larkmoor.Tests.Audio;

public class AudioComponentsTests
{
    [Fact]
    public void A_named_set_plays_and_stops_by_exact_name()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        // Two entries share the name "Hum"; the zero count for "click" below shows that the first
        // one wins.
        var set = rig.Root.Add(new NamedAudioItemSet
        {
            Clips = [new("Bell", new AudioItem(rig.Sfx, Bell)), new("Hum", new AudioItem(rig.Sfx, Long)), new("Hum", new AudioItem(rig.Sfx, Click))],
        });
        set.Play("Hum");
        set.Play("Hum"); // still playing: not restarted
        set.Play("hum");
        set.PlayOneShot("Bell");
        Assert.Equal(1, Playing("long"));
        Assert.Equal(0, Playing("click"));
        Assert.Equal(1, rig.SfxSource.OneShotCount);
        set.Stop("Hum");
        Assert.Equal(0, Playing("long"));
        set.PlayLooped("Bell");
        // One voice is the earlier one-shot, still sounding because no time has passed; the other
        // is the loop.
        Assert.Equal(2, Playing("bell"));
    }

    [Fact]
    public void An_event_item_with_the_default_flags_plays_each_time_its_object_is_enabled()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var obj = new SceneObject("Popup");
        obj.Add(new EventAudioItem { Item = new AudioItem(rig.Sfx, Bell) });
        obj.SetActive(false);
        obj.SetActive(true);
        // Adding the component to an active object counts as the first enable, and SetActive(true)
        // as the second.
        Assert.Equal(2, rig.SfxSource.OneShotCount);
    }

    [Fact]
    public void An_event_item_plays_on_each_flagged_step_of_its_life()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var obj = new SceneObject("Door");
        obj.Add(new EventAudioItem { Events = EventAudioItem.Event.Created | EventAudioItem.Event.Disabled | EventAudioItem.Event.Destroyed, Item = new AudioItem(rig.Sfx, Bell) });
        Assert.Equal(1, rig.SfxSource.OneShotCount);
        obj.SetActive(false);
        Assert.Equal(2, rig.SfxSource.OneShotCount);
        // The object is already inactive here, so destroying it adds the Destroyed sound but no
        // second Disabled one.
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(3, rig.SfxSource.OneShotCount);
    }

    [Fact]
    public void A_button_click_plays_its_sound_until_the_component_is_gone()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var obj = UIObject.Create("Button");
        var button = obj.Add(new Button());
        var click = obj.Add(new EventAudioButtonClick { Item = new AudioItem(rig.Sfx, Bell) });
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(2, rig.SfxSource.OneShotCount);
        // Only the listener is destroyed; the button lives on, so its listener count shows whether
        // the component unsubscribed.
        EngineObject.DestroyImmediate(click);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Without_a_button_the_click_component_does_nothing()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        new SceneObject("Plain").Add(new EventAudioButtonClick { Item = new AudioItem(rig.Sfx, Bell) });
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void A_toggle_plays_its_on_or_off_sound_as_it_changes()
    {
        using var t = new SandboxEngine();
        var rig = new AudioRig();
        var obj = UIObject.Create("Toggle");
        var toggle = obj.Add(new Toggle());
        // The two items use different libraries so that each sound is counted on its own main
        // source. Key 2 exists in both.
        obj.Add(new EventAudioToggle { ItemOn = new AudioItem(rig.Sfx, Bell), ItemOff = new AudioItem(rig.Music, Bell) });
        toggle.IsOn = !toggle.IsOn;
        toggle.IsOn = !toggle.IsOn;
        // One change each way: the on sound once, the off sound once.
        Assert.Equal((1, 1), (rig.SfxSource.OneShotCount, rig.MusicSource.OneShotCount));
        Assert.Empty(t.Log.Problems);
    }
}
