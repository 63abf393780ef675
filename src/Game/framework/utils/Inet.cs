/*
 * Decides whether the internet answers, going from the cheapest check to the dearest. The engine's
 * network flag is read first, then all addresses are pinged at once and polled, and only if none
 * replies is one web request made. The outcome is the returned flag plus a static reason text,
 * which overlapping probes would overwrite for each other.
 */
using System.Net.NetworkInformation;
using Engine;

namespace Corvel.Utils
{
    /// <summary>Internet reachability probe: pings public name servers, then tries one secure request.</summary>
    public static class Inet
    {
        /// <summary>Addresses pinged by the probe.</summary>
        public static string[] PingAddresses = { "8.8.8.8", "8.8.4.4", "1.1.1.1", "1.0.0.1" };

        /// <summary>The secure request made when no ping answers.</summary>
        public static string ProbeUrl = "https://www.example.com/";

        private const int PingIntervalMs = 100;
        /// <summary>
        /// 20 rounds of 100 ms poll for about 2 seconds, longer than the 1000 ms ping timeout.
        /// Pings that all fail early do not shorten the wait.
        /// </summary>
        private const int PingRounds = 20;

        /// <summary>Why the last probe failed; empty after a success.</summary>
        public static string InetAccessFailReason { get; private set; } = string.Empty;

        /// <summary>
        /// Failures come back as false with a reason; cancellation by the caller is thrown.
        /// </summary>
        public static async Task<bool> GetInternetReachabilityAsync(CancellationToken cancel = default)
        {
            if (!Application.InternetReachable)
            {
                InetAccessFailReason = "Inet absent: no network reported";
                return false;
            }

            try
            {
                var pings = new Ping[PingAddresses.Length];
                var tasks = new Task<PingReply>[PingAddresses.Length];
                for (int i = 0; i < pings.Length; i++)
                {
                    pings[i] = new Ping();
                    // Not awaited here, so the pings run side by side and one silent address does
                    // not delay the others.
                    tasks[i] = pings[i].SendPingAsync(PingAddresses[i], 1000);
                }
                try
                {
                    for (int round = 0; round < PingRounds; round++)
                    {
                        bool answered = false;
                        // The completion test comes first because Result would block on a pending
                        // ping and throw on a faulted one.
                        foreach (var t in tasks)
                            if (t.IsCompletedSuccessfully && t.Result.Status == IPStatus.Success) answered = true;
                        if (answered)
                        {
                            var times = new string[tasks.Length];
                            for (int i = 0; i < tasks.Length; i++)
                                times[i] = tasks[i].IsCompletedSuccessfully ? $"{PingAddresses[i]} {tasks[i].Result.RoundtripTime} ms" : $"{PingAddresses[i]} -";
                            Log.Info("[Inet] - GetInternetReachabilityAsync: " + string.Join(", ", times));
                            InetAccessFailReason = string.Empty;
                            return Application.InternetReachable;
                        }
                        await Task.Delay(PingIntervalMs, cancel);
                    }
                }
                finally
                {
                    // Runs on an early answer, on cancellation and before the web request.
                    foreach (var p in pings) p.Dispose();
                }

                // A timeout here also raises a cancellation exception, but the caller's token is
                // not set, so the general catch turns it into false.
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                using var response = await http.GetAsync(ProbeUrl, cancel);
                if (response.IsSuccessStatusCode)
                {
                    InetAccessFailReason = string.Empty;
                    return Application.InternetReachable;
                }
                InetAccessFailReason = "Inet absent: " + (int)response.StatusCode + " " + response.ReasonPhrase;
                return false;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // Leaves the fail reason as it was, since a cancelled probe has no verdict.
                throw;
            }
            catch (Exception e)
            {
                InetAccessFailReason = "Inet absent: " + e.Message;
                return false;
            }
        }
    }
}
