/*
 * Checks how preload steps reach analytics listeners, how a device id becomes an install id, and
 * how environment values are read from JSON over their defaults. Analytics and Env are static, so
 * what one test leaves behind is visible to the next; the tests therefore reset or clear before
 * they start and undo listeners and deployment defaults in finally blocks.
 */
using Corvel.GameWorld.Core;
using Env = Corvel.GameWorld.Environment;

namespace Game.Tests.GameWorld;

public sealed class AnalyticsAndEnvironmentTests
{
    [Fact]
    public void Preload_raises_only_rising_steps_and_a_throwing_listener_is_logged()
    {
        using var s = new GameSandbox();
        // Progress is static, so steps raised earlier in the process could otherwise hide these.
        Analytics.Boot.Reset();
        var seen = new List<double>();
        Analytics.EventDelegate listener = (name, v1, _, _, _, _) => { if (name == "Preload") seen.Add(v1); };
        Analytics.EventDelegate broken = (_, _, _, _, _, _) => throw new InvalidOperationException("listener broke");
        // Subscribed first, so the second listener hears a step only if raising goes on past the
        // exception; a plain delegate call would stop here.
        Analytics.RaiseEvent += broken;
        Analytics.RaiseEvent += listener;
        using var log = new LogCapture();
        try
        {
            // 0 and 2 rise; 1 is below 2 and the last 2 only equals it, so two events go out.
            foreach (var step in new[] { 0, 2, 1, 2 }) Analytics.Boot.Preload(step);
        }
        finally
        {
            Analytics.RaiseEvent -= broken;
            Analytics.RaiseEvent -= listener;
        }
        Assert.Equal(new[] { 0.0, 2.0 }, seen);
        Assert.Equal(2, log.Entries.Count(e => e.Exception?.Message == "listener broke"));
    }

    /// <summary>
    /// Bare hex gains hyphens, a finished guid stays as it is, and the 36-digit id is lower-cased
    /// and loses its last four digits.
    /// </summary>
    [Theory]
    [InlineData("a0b1c2d3e4f5a6b7c8d9e0f1a2b3c4d5", "a0b1c2d3-e4f5-a6b7-c8d9-e0f1a2b3c4d5")]
    [InlineData("a0b1c2d3-e4f5-a6b7-c8d9-e0f1a2b3c4d5", "a0b1c2d3-e4f5-a6b7-c8d9-e0f1a2b3c4d5")]
    [InlineData("A0B1C2D3E4F5A6B7C8D9E0F1A2B3C4D5ffff", "a0b1c2d3-e4f5-a6b7-c8d9-e0f1a2b3c4d5")]
    public void The_install_id_is_the_device_id_shaped_as_a_guid(string deviceId, string installId) =>
        Assert.Equal(installId, Analytics.ComputeInstallId(deviceId));

    [Theory]
    [InlineData("short")]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")]
    [InlineData(null)]
    public void An_id_that_is_no_guid_still_gives_a_stable_install_id(string? deviceId)
    {
        var id = Analytics.ComputeInstallId(deviceId);
        Assert.True(Guid.TryParse(id, out _));
        // A second call must agree, which rules out a random guid as the substitute.
        Assert.Equal(id, Analytics.ComputeInstallId(deviceId));
    }

    [Fact]
    public void Environment_values_come_as_text_with_their_defaults()
    {
        Env.Clear();
        Env.ReadEnvFromJson("""
            { "BATTLE_SESSIONS_LIMIT": 20, "ALLOW_TEST_CONNECTIONS": "no", "DISABLE_LOGS": "yes",
              "PROFILE_STORAGE_TYPE": "RAM", "BATTLE_STORAGE_TYPE": "ram", "BATTLE_MAP": { "a": 1 } }
            """);
        Assert.Equal("20", Env.BattleSessionsLimit);
        // Neither word acts as a switch: "no" leaves this true and "yes" leaves DisableLogs false,
        // while "TRUE" below does turn it on.
        Assert.True(Env.AllowTestConnections);
        Assert.False(Env.DisableLogs);
        // Storage names are case-sensitive: "RAM" ends as DB, "ram" as Ram.
        Assert.Equal(Corvel.GameWorld.EStorageType.DB, Env.ProfileStorageType);
        Assert.Equal(Corvel.GameWorld.EStorageType.Ram, Env.BattleStorageType);
        Assert.Equal("{ \"a\": 1 }", Env.BattleMap);
        Assert.Equal(("15", "default"), (Env.BattleMinutesLimit, Env.ServiceCountries));
        // No secret or endpoint lives in the code: without a deployment's defaults they stay unset.
        Assert.Null(Env.TokenSecret);
        Assert.Null(Env.SyslogUrl);
        Assert.Null(Env.BattleHost);
        Assert.Null(Env.GetEnv("TOKEN_SECRET"));

        // The JSON below has no TOKEN_SECRET, so its value can come only from here.
        Env.DeploymentDefaults = new Dictionary<string, string> { ["TOKEN_SECRET"] = "from-deployment" };
        try
        {
            Env.ReadEnvFromJson("{ \"DISABLE_LOGS\": \"TRUE\" }");
            Assert.Equal("from-deployment", Env.TokenSecret);
            Assert.True(Env.DisableLogs);
        }
        finally
        {
            Env.DeploymentDefaults = null;
            Env.Clear();
        }
        // The root has to be an object; an array throws.
        Assert.ThrowsAny<Exception>(() => Env.ReadEnvFromJson("[1]"));
    }
}
