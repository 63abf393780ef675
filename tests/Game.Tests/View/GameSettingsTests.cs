/*
 * Checks how game settings are stored, defaulted and passed on to the renderer, and how a device's
 * power is rated. GameSettings applies the Lobby preset as it is built, so each settings test
 * first opens a GameSandbox and then passes in a table made by Presets. Values are read back
 * through the settings object, the Prefs store and the static QualitySettings. The device-tier and
 * texture-limit tests call the rating code directly, without a sandbox. The last test steps the
 * frame meter through simulated frames.
 */
using Corvel.GameWorld.View;
using Corvel.Utils;
using Engine;
using Engine.Rendering;

namespace Game.Tests.View;

public sealed class GameSettingsTests
{
    /// <summary>
    /// With no rows the quality table stays empty, so building GameSettings finds no Lobby preset
    /// and only logs a warning. Tests that look just at stored values use it that way.
    /// </summary>
    private static GameSettings.SerializeData Presets(params (ERenderQuality Quality, QualityOptionsInfo Options)[] rows)
    {
        var data = new GameSettings.SerializeData { Lobby = new RenderPipelineAsset("Lobby"), PowerGraphicDevicesInfo = new PowerGraphicDevicesInfo() };
        foreach (var (q, o) in rows) data.QualityOptions.Add(new GameSettings.RenderQualityOptions { Quality = q, Options = o });
        return data;
    }

    [Fact]
    public void Settings_persist_across_a_restart_and_raise_their_events_only_on_change()
    {
        using var s = new GameSandbox();
        var settings = new GameSettings(Presets());
        var music = new List<float>();
        var develop = new List<bool>();
        settings.MusicVolume.Changed += music.Add;
        settings.DevelopMode.Changed += develop.Add;

        // 1 is already the default volume, so this Set changes nothing: no key is written and no
        // event is raised. That is why the music list below holds only the 0.
        settings.MusicVolume.Set(1f);
        Assert.False(Prefs.HasKey("MusicVolume"));
        settings.MusicVolume.Set(0f);
        // Two flips from the default false raise true, then false. The value ends where it began,
        // yet the key has been written.
        settings.DevelopMode.Set(!settings.DevelopMode);
        settings.DevelopMode.Set(!settings.DevelopMode);
        settings.ShowFps.Set(true);
        settings.RenderQuality.Set(ERenderQuality.Ultra);
        Assert.Equal(new[] { 0f }, music);
        Assert.Equal(new[] { true, false }, develop);

        s.Restart();
        // A second GameSettings has to be built after the restart, so that its values can come
        // only from the store.
        var again = new GameSettings(Presets());
        Assert.Equal(0f, again.MusicVolume.Get());
        Assert.False(again.DevelopMode);
        Assert.True(again.ShowFps);
        Assert.Equal(ERenderQuality.Ultra, again.RenderQuality.Get());
        Assert.Equal(1, Prefs.GetInt("ShowFps"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("DevelopMode", -1));
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_the_start_preset_overwrites_the_preset_keys()
    {
        using var s = new GameSandbox();
        s.Platform.SystemLanguage = "German";
        // Goes in as the Lobby row, the one applied at start. Its HalfRes and field of view 55
        // must therefore show up in the settings without any call to Set.
        var lobby = new QualityOptionsInfo { TextureQuality = ETextureLimit.HalfRes, RenderScale = ERenderScale.Medium, DefaultFov = 55 };
        var settings = new GameSettings(Presets((ERenderQuality.Lobby, lobby)));

        Assert.Equal(Corvel.GameWorld.ESystemLanguage.German, settings.Locale.Get());
        Assert.Equal((0.5f, 0.5f, true, 1), (settings.FistPersonSensivity.Get(), settings.ThirdPersonSensivity.Get(), settings.DeviceVibration.Get(), settings.Msaa.Get()));
        Assert.Equal((1f, 1f, false), (settings.MusicVolume.Get(), settings.SfxVolume.Get(), settings.DevelopMode.Get()));
        Assert.Equal(ETextureLimit.HalfRes, settings.TextureQuality.Get());
        Assert.Equal(55, settings.DefaultFov.Get());
        // Reading a default does not store it: of all the settings read above, only the keys the
        // preset writes are in Prefs. The device id key is left out because it is not a setting,
        // and the ordinal sort makes the store's own order irrelevant.
        Assert.Equal(new[] { "DefaultFov", "DynamicBatcher", "PostProcessing", "RenderScale", "TextureQuality" },
            Prefs.Store.Keys.Where(k => k != SystemInfo.DeviceIdKey).OrderBy(k => k, StringComparer.Ordinal));
        // HalfRes reaches the renderer as limit 1, and Eighth further down as 3.
        Assert.Equal(1, QualitySettings.Current.MasterTextureLimit);
        Assert.True(settings.SerializedData.Lobby!.SupportsHDR);

        // Once listening, a preset change reaches the renderer's switches.
        settings.TextureQuality.Set(ETextureLimit.Eighth);
        settings.AnisotropicFiltering.Set(AnisotropicFilteringMode.ForceEnable);
        Assert.Equal((3, AnisotropicFilteringMode.ForceEnable), (QualitySettings.Current.MasterTextureLimit, QualitySettings.Current.AnisotropicFiltering));
        settings.UseHDR.Set(false);
        Assert.False(settings.SerializedData.Lobby.SupportsHDR);
    }

    [Fact]
    public void A_missing_preset_is_a_warning_and_a_throwing_subscriber_keeps_the_new_value()
    {
        using var s = new GameSandbox();
        using var log = new LogCapture();
        var settings = new GameSettings(Presets());
        // The warning comes from the constructor itself. Asking for High afterwards finds no row
        // either and reports it by returning false.
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Warning, Message: "[GameSettings]-[SetRenderQualityOptions] preset Lobby is missing" });
        Assert.False(settings.SetRenderQualityOptions(ERenderQuality.High));

        // The new value must differ from the default 1, or the listener would not be called. Set
        // swallows and logs the exception, and both the value in memory and the stored one stay at
        // 0.
        settings.SfxVolume.Changed += _ => throw new InvalidOperationException("listener broke");
        settings.SfxVolume.Set(0f);
        Assert.Equal(0f, settings.SfxVolume.Get());
        Assert.Equal(0f, Prefs.GetFloat("SfxVolume", 1f));
        Assert.Contains(log.Entries, e => e.Exception?.Message == "listener broke");
    }

    /// <summary>
    /// A memory figure of 1800 gives Medium even with a High row for the model; from 1801 the row
    /// counts. A High row needs 27 fps to hold, and 26 drops it to Medium. Without a row for the
    /// model, the number in an Adreno name decides: it must be listed or lie in the range, where
    /// 600 to 700 takes 650 but not 700. A name without a number, or another vendor's 650, stays
    /// Medium.
    /// </summary>
    public static TheoryData<int, string, string, string, (string Model, ERenderQuality Q, int Fps)?, int[], (int, int), ERenderQuality> Devices => new()
    {
        { 1800, "m", "Qualcomm", "Adreno 650", ("m", ERenderQuality.High, 60), new[] { 650 }, (0, 0), ERenderQuality.Medium },
        { 1801, "m", "", "", ("m", ERenderQuality.High, 26), Array.Empty<int>(), (0, 0), ERenderQuality.Medium },
        { 1801, "m", "", "", ("m", ERenderQuality.High, 27), Array.Empty<int>(), (0, 0), ERenderQuality.High },
        { 1801, "m", "", "", ("m", ERenderQuality.Low, 10), Array.Empty<int>(), (0, 0), ERenderQuality.Low },
        { 4096, "other", "Qualcomm", "Adreno (TM) 650", ("m", ERenderQuality.Low, 60), new[] { 650 }, (0, 0), ERenderQuality.High },
        { 4096, "x", "Qualcomm", "Adreno 650", null, Array.Empty<int>(), (600, 700), ERenderQuality.High },
        { 4096, "x", "Qualcomm", "Adreno 700", null, Array.Empty<int>(), (600, 700), ERenderQuality.Medium },
        { 4096, "x", "Qualcomm", "Adreno", null, new[] { 650 }, (0, 0), ERenderQuality.Medium },
        { 4096, "x", "ARM", "Mali 650", null, new[] { 650 }, (0, 0), ERenderQuality.Medium },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_device_tier(int memory, string model, string vendor, string gpu, (string Model, ERenderQuality Q, int Fps)? row,
        int[] highModels, (int Min, int Max) highRange, ERenderQuality expected)
    {
        var info = new PowerGraphicDevicesInfo();
        info._highPowerAdrenoInfo.UniqModels.AddRange(highModels);
        info._highPowerAdrenoInfo.Range = new RangeInt(highRange.Min, highRange.Max);
        if (row is { } r) info._deviceFpsStats = new[] { new PowerGraphicDevicesInfo.ModelSettingsNadFps { Model = r.Model, Qualirty = r.Q, Fps = r.Fps } };
        Assert.Equal(expected, info.GetDeviceRenderQuality(model, vendor, gpu, memory));
    }

    [Theory]
    [InlineData(16384, 0)]
    [InlineData(6, 0)]
    [InlineData(5, 1)]
    [InlineData(4, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    public void The_texture_limit_the_memory_figure_allows(int memory, int limit)
    {
        // The memory size is static and this test has no sandbox, so the finally block puts it
        // back even when the assert fails.
        int before = SystemInfo.SystemMemorySize;
        SystemInfo.SystemMemorySize = memory;
        try { Assert.Equal(limit, GameSettings.MaxTextureLimit()); }
        finally { SystemInfo.SystemMemorySize = before; }
    }

    [Fact]
    public void A_pasted_device_sheet_replaces_the_table()
    {
        using var s = new GameSandbox();
        var info = new PowerGraphicDevicesInfo();
        // The first column is the model and the fourth the frame rate. The heading and the row
        // with a blank model are dropped, names are stored in lower case, and the rate sets the
        // tier: 40 gives High, 20 gives Medium.
        info.LoadStatsFromClipboard("model\tx\ty\tfps\r\nPixel 7\ta\tb\t40\r\n \ta\tb\t50\r\nOld Phone\ta\tb\t20\r\n");
        Assert.Equal(new[] { ("pixel 7", ERenderQuality.High, 40), ("old phone", ERenderQuality.Medium, 20) },
            info._deviceFpsStats.Select(r => (r.Model, r.Qualirty, r.Fps)));
        Assert.Equal(ERenderQuality.High, info.GetDeviceRenderQuality("pixel 7", "", "", 8000));
    }

    [Fact]
    public void The_frame_meter_shows_zero_then_the_larger_average_capped_at_a_hundred()
    {
        using var s = new GameSandbox();
        var meter = new SceneObject("Meter").Add(new FPSMeter { CountSmall = 5, CountLong = 30 });
        Assert.Equal(0, meter.FPS);
        // 40 frames are more than the long count of 30, so both averages settle at 30.
        s.Step(40, 1f / 30f);
        Assert.Equal(30, meter.FPS);
        // Ten fast frames fill the short count of 5 at about 1000 fps while the long one still
        // holds 20 slow frames. The short average is the larger, and the cap brings it to 100.
        s.Step(10, 1f / 1000f);
        Assert.Equal(100, meter.FPS);
    }
}
