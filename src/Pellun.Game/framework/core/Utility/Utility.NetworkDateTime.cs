using System.Collections;
using System.Globalization;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>Reads the current time from a network time service.</summary>
    public sealed class NetworkDateTime : Component
    {
        public const string ServicePath = "/cgi-bin/gts/time5a.pr?a=1";

        private static readonly HttpClient s_Client = HttpReply.NewClient();

        /// <summary>
        /// A routine that asks the configured time service for the time and calls back on the main thread:
        /// (true, the service's time) on success; (false, the local time) when the request fails or its answer
        /// does not parse.
        /// </summary>
        public static IEnumerator Get(Action<bool, global::System.DateTime>? callBack)
        {
            var settings = FrameworkSettings.Current;
            var request = Fetch(settings.NetworkTimeServer, settings.NetworkTimeTimeoutSeconds, settings.NetworkReplyMaxBytes);
            // polled here, so the answer is handled on the main thread on the frame after it arrived
            while (!request.IsCompleted) yield return null;
            var (error, body) = request.Result;
            if (error != null)
            {
                Log.Error(error);
                callBack?.Invoke(false, global::System.DateTime.Now);
                yield break;
            }
            if (!TryParse(body, out var time))
            {
                Log.Error("Network time answer is invalid: '{0}'", body.Length > 64 ? body[..64] + "..." : body);
                callBack?.Invoke(false, global::System.DateTime.Now);
                yield break;
            }
            callBack?.Invoke(true, time);
        }

        /// <summary>
        /// The answer's third character onward is the milliseconds since 1970-01-01 00:00:00; white space around
        /// the answer (a closing line break) does not count.
        /// </summary>
        internal static bool TryParse(string body, out global::System.DateTime time)
        {
            time = default;
            body = body.Trim();
            if (body.Length < 2) return false;
            if (!long.TryParse(body.AsSpan(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms)) return false;
            var epoch = new global::System.DateTime(1970, 1, 1, 0, 0, 0, 0);
            long maxMs = (global::System.DateTime.MaxValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerMillisecond;
            long minMs = -epoch.Ticks / TimeSpan.TicksPerMillisecond;
            if (ms > maxMs || ms < minMs) return false;
            time = epoch.AddTicks(ms * TimeSpan.TicksPerMillisecond);
            return true;
        }

        private static async Task<(string? Error, string Body)> Fetch(string server, float timeoutSeconds, long maxBytes)
        {
            if (string.IsNullOrWhiteSpace(server)) return ("Network time service address is not set.", string.Empty);
            if (!Uri.TryCreate(server.TrimEnd('/') + ServicePath, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return ("Network time service address '" + server + "' is invalid.", string.Empty);
            var outcome = await HttpReply.SendAsync(s_Client, () => new HttpRequestMessage(HttpMethod.Get, uri), timeoutSeconds, maxBytes).ConfigureAwait(false);
            return outcome.Success ? (null, outcome.Text) : ("Network time request failed: " + outcome.Error, string.Empty);
        }
    }

    /// <summary>Checks the network time against a lock time and reports whether it is unlocked.</summary>
    public sealed class TimeLock
    {
        /// <summary>
        /// Calls back with true when the network time (the local time when the service cannot be used) is not
        /// earlier than <paramref name="lockTime"/>.
        /// </summary>
        public TimeLock(global::System.DateTime lockTime, Action<bool>? checkCallBack)
        {
            MonoSingleton<FrameDelay>.Instance().StartRoutine(NetworkDateTime.Get((ok, time) =>
            {
                bool unlocked = !(time < lockTime);
                checkCallBack?.Invoke(unlocked);
            }));
        }
    }
}
