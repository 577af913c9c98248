/*
 * Tests the static Device services in two ways: against recording fakes that turn platform calls
 * into lines of text, and against the desktop implementations, which write files and shake the
 * camera. The constructor points the data path at a new temporary folder and installs the fakes.
 * Dispose takes these settings back, because Device, Application, RunOptions and FrameworkSettings
 * hold static state that later tests would inherit. Written images go through AssertPng, a small
 * PNG reader that checks each chunk with its own CRC.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace Pellun.Game.Tests.Framework.Services;

public sealed class DeviceTests : InFreshWorld
{
    /// <summary>
    /// Stores calls as text in one list, so a test compares names, arguments and order in a single
    /// assert. ShareImage adds the frame number, which shows in which frame the share took place.
    /// getUniqueID is not recorded; it only supplies the fixed id.
    /// </summary>
    private sealed class RecordingActivity : IDeviceActivity
    {
        public readonly List<string> Calls = new();
        public string getUniqueID() => "abc";
        public void performHapticFeedback(int feedbackConstant) => Calls.Add("haptic " + feedbackConstant);
        public void vibrate(long milliseconds) => Calls.Add("vibrate " + milliseconds);
        public void ShareImage(string body, string path) => Calls.Add($"image {body}|{path}|frame {Time.FrameCount}");
        public void ShareText(string text) => Calls.Add("text " + text);
        public void ShareHtml(string html, string path) => Calls.Add($"html {html}|{path}");
        public void ShareTextStar(string path) => Calls.Add("star " + path);
    }

    /// <summary>
    /// One list for both methods, so that their order can be checked.
    /// </summary>
    private sealed class RecordingSdk : IAnalyticsSdk
    {
        public readonly List<string> Calls = new();
        public void Init(string appKey, string channel) => Calls.Add($"init {appKey} {channel}");
        public void SetLogEnabled(bool enabled) => Calls.Add("log " + enabled);
    }

    private readonly ServiceFixture _f;
    private readonly RecordingActivity _activity = new();
    private readonly RecordingSdk _sdk = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so files from one test cannot affect
    /// another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "pellun-device-" + Guid.NewGuid().ToString("N"));

    public DeviceTests()
    {
        _f = new();
        Application.UseDataPath(_data);
        Device.SetForTests(_activity, _sdk);
        // The shake is static state, and one begun earlier could still be running.
        CameraShake.Stop();
    }

    public override void Dispose()
    {
        Device.SetForTests(null, null);
        FrameworkSettings.OverrideForTests(null);
        RunOptions.Use(new RunOptions());
        Application.UseDataPath(null);
        _f.Dispose();
        // If the folder was not created, Delete throws DirectoryNotFoundException, which is an
        // IOException and so is ignored here too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Haptics_and_vibration_follow_the_switch_at_each_call()
    {
        // The switch has not been turned on yet, so none of these three calls reaches the
        // activity.
        Device.Vibrator.Vibrate(30);
        Device.HapticFeedback.UIImpactFeedback(AndroidFeedback.Confirm);
        Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Heavy, AndroidFeedback.LongPress);
        Assert.Empty(_activity.Calls);

        Device.SetVibratorEnabled(true);
        Assert.True(Device.GetVibratorEnabled());
        Device.Vibrator.Vibrate(30);
        Device.HapticFeedback.UIImpactFeedback(AndroidFeedback.Confirm);
        Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Heavy, AndroidFeedback.KeyboardTap);
        Device.HapticFeedback.UIImpactFeedback(IOSFeedback.Heavy);
        // Four calls leave three entries: the overload with just an iOS value sends nothing to
        // this activity. Confirm arrives as 16 and KeyboardTap as 3.
        Assert.Equal(new[] { "vibrate 30", "haptic 16", "haptic 3" }, _activity.Calls);

        Device.SetVibratorEnabled(false);
        Device.Vibrator.Vibrate(50);
        Assert.Equal(3, _activity.Calls.Count);
    }

    [Fact]
    public void The_id_carries_the_platform_prefix()
        => Assert.Equal("ANDROID-abc", Device.GetID());

    [Fact]
    public void Screen_capture_is_written_then_shared_one_frame_later()
    {
        string path = Application.PersistentDataPath + "/ScreensShot.png";
        int frame = Time.FrameCount;
        Device.Share.ShareScreenCapture("look", "http://unused", "unused");
        // The file exists as soon as the call returns, but the activity hears of it in the next
        // frame, hence frame + 1 below.
        Assert.True(File.Exists(path));
        Assert.Empty(_activity.Calls);
        _f.Host.Step();
        Assert.Equal(new[] { $"image look|{path}|frame {frame + 1}" }, _activity.Calls);
        // Three more frames show that the share is not repeated.
        _f.Host.Step(3);
        Assert.Single(_activity.Calls);
        // Without a capture hook the picture is a placeholder of 64 by 36 pixels.
        AssertPng(File.ReadAllBytes(path), 64, 36);
    }

    [Fact]
    public void A_renderer_capture_hook_replaces_the_placeholder()
    {
        // The hook writes the file itself and returns true, and its 2 by 1 picture is then left in
        // place.
        RunOptions.Use(new RunOptions { CaptureScreen = p => { File.WriteAllBytes(p, PngEncoder.Encode(2, 1, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 })); return true; } });
        Device.Share.ShareScreenCapture("b", "", "");
        var pixels = AssertPng(File.ReadAllBytes(Application.PersistentDataPath + "/ScreensShot.png"), 2, 1);
        // The leading 0 is the PNG filter byte of the row, meaning no filter; the 8 bytes of the
        // two RGBA pixels follow unchanged.
        Assert.Equal(new byte[] { 0, 1, 2, 3, 255, 4, 5, 6, 255 }, pixels);
    }

    [Fact]
    public void Other_shares_pass_their_data_and_paths()
    {
        string dir = Application.PersistentDataPath;
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 230 in steps of 10, all different, so a swapped row or
        // channel would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 10);
        Device.Share.ShareImage(3, 2, rgba);
        Device.Share.ShareText("hi");
        Device.Share.ShareHtml("<p>x</p>");
        Device.Share.ShareTextStar();
        Device.Share.ShareWeb("b", "u", "s");

        // Five shares give four entries, as ShareWeb does not reach the activity. ShareImage is
        // passed on in the current frame, without the wait of a screen capture, and ShareTextStar
        // names the same file as ShareHtml.
        Assert.Equal(new[]
        {
            $"image |{dir}/ShareImage.png|frame {Time.FrameCount}",
            "text hi",
            $"html <p>x</p>|{dir}/test.html",
            $"star {dir}/test.html",
        }, _activity.Calls);
        var rows = AssertPng(File.ReadAllBytes(dir + "/ShareImage.png"), 3, 2);
        // A row is one filter byte and 3 * 4 = 12 pixel bytes, so the first row's pixels lie at 1
        // to 12 and the second's at 14 to 25. The rows keep their input order; nothing is flipped.
        Assert.Equal(rgba[..12], rows[1..13]);
        Assert.Equal(rgba[12..], rows[14..]);
    }

    [Fact]
    public void Analytics_starts_with_the_configured_key_and_channel_then_the_log_switch()
    {
        FrameworkSettings.OverrideForTests(new FrameworkSettings { AnalyticsAppKey = "0123456789abcdef01234567" });
        Device.SetLogEnabled(true);
        Device.Analytics.Init();
        Device.Analytics.Event("level_up");
        // SetLogEnabled was called before Init, yet the SDK gets the switch after its own Init.
        // Event adds no entry.
        Assert.Equal(new[] { "init 0123456789abcdef01234567 ANDROID", "log True" }, _sdk.Calls);
    }

    [Fact]
    public void The_safe_area_offset_is_the_screen_height_the_safe_area_leaves_out()
    {
        Screen.SetSize(1280, 720);
        // The safe area covers 680 of the 720 units of height, which leaves 720 - 680 = 40.
        Screen.SafeArea = new Rect(0, 0, 1280, 680);
        Device.Generation.JudgeDevice();
        Assert.Equal(40f, Device.Generation.TopOffset);
        Screen.SetSize(1280, 720);
    }

    /// <summary>where a caller asks the page to go; whether it is written (inside the data folder) or refused.</summary>
    public static TheoryData<string, bool> SharePaths => new()
    {
        { "test.html", true },
        { "shares/../test.html", true },
        { "../outside.html", false },
        { "/tmp/pellun-share-outside.html", false },
        { "", false },
        { ".", false },
    };

    [Theory]
    [MemberData(nameof(SharePaths))]
    public void The_desktop_share_writes_only_inside_the_data_folder(string path, bool written)
    {
        Directory.CreateDirectory(_data);
        var shared = new List<string>();
        void OnShared(string kind, string file) => shared.Add(file);
        DesktopActivity.Shared += OnShared;
        try
        {
            // Where the path would lead if it were followed: Path.Combine drops the data folder
            // for a rooted path, and ".." climbs out of it. An empty path would mean the folder
            // itself, so a file name stands in for the check.
            string outside = Path.GetFullPath(Path.Combine(_data, path.Length == 0 ? "x" : path));
            new DesktopActivity().ShareHtml("<p>x</p>", path);
            if (written)
            {
                // Both accepted paths lead to this file, since "shares/.." cancels out, and
                // listeners receive the resolved path.
                Assert.Equal("<p>x</p>", File.ReadAllText(Path.Combine(_data, "test.html")));
                Assert.Equal(Path.Combine(_data, "test.html"), Assert.Single(shared));
                Assert.Empty(_f.At(LogLevel.Error));
            }
            else
            {
                Assert.Empty(shared);
                Assert.False(File.Exists(outside) && !Directory.Exists(outside), "a file was written outside the data folder");
                Assert.Contains("outside the data folder", Assert.Single(_f.At(LogLevel.Error)));
            }
        }
        finally
        {
            // Shared is a static event, so the handler has to go even when an assert fails. The
            // file in /tmp lies outside the folder that Dispose deletes.
            DesktopActivity.Shared -= OnShared;
            File.Delete("/tmp/pellun-share-outside.html");
        }
    }

    [Fact]
    public void The_desktop_activity_keeps_one_id_and_shakes_for_vibration()
    {
        string id = new DesktopActivity().getUniqueID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A new instance returns the same id, because it is kept in a file under the data folder.
        Assert.Equal(id, new DesktopActivity().getUniqueID());
        // Stored text that does not have the form of an id is not returned; a new id of 32 hex
        // digits takes its place.
        File.WriteAllText(Path.Combine(_data, DesktopActivity.DeviceIdFile), "garbage");
        string fresh = new DesktopActivity().getUniqueID();
        Assert.Matches("^[0-9a-f]{32}$", fresh);

        Device.SetForTests(new DesktopActivity(), _sdk);
        Device.SetVibratorEnabled(true);
        // 200 ms of vibration become a camera shake that is visible before the next frame and over
        // after 0.25 s.
        Device.Vibrator.Vibrate(200);
        Assert.True(CameraShake.IsShaking);
        Assert.NotEqual(System.Numerics.Vector3.Zero, CameraShake.CurrentOffset);
        _f.Host.Run(0.25f);
        Assert.False(CameraShake.IsShaking);
        Device.HapticFeedback.UIImpactFeedback(AndroidFeedback.Confirm);
        Assert.True(CameraShake.IsShaking);
        CameraShake.Stop();
    }

    /// <summary>
    /// A key is well formed with 24 hex digits, and capitals are allowed. The refused ones are
    /// empty, 23 digits long, and 24 characters long with a "g" among them.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0123456789abcdef0123456", false)]
    [InlineData("0123456789abcdefg1234567", false)]
    [InlineData("0123456789ABCDEF01234567", true)]
    public void Desktop_analytics_starts_only_with_a_well_formed_key_and_never_writes_it(string key, bool starts)
    {
        var sdk = new DesktopAnalytics();
        sdk.SetLogEnabled(true);
        sdk.Init(key, "ANDROID");
        Assert.Equal(starts, sdk.IsStarted);
        if (starts)
        {
            // Quitting makes the analytics write its last line, so the log is read after it.
            _f.Host.Quit();
            string log = File.ReadAllText(DesktopAnalytics.LogFilePath);
            Assert.Contains("\tstart\tchannel=ANDROID\n", log);
            Assert.EndsWith("\tquit\n", log);
            Assert.DoesNotContain(key, log);
        }
        else
        {
            Assert.False(File.Exists(DesktopAnalytics.LogFilePath));
            Assert.Single(_f.At(LogLevel.Warning));
        }
        // The key must stay out of the framework's log as well. The length test is needed because
        // Contains("") is true for any line.
        Assert.DoesNotContain(_f.Lines, l => key.Length > 0 && l.Text.Contains(key));
    }

    /// <summary>Checks the signature, header and chunk CRCs, and gives the inflated scanlines.</summary>
    private static byte[] AssertPng(byte[] png, int width, int height)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        // A chunk is a 4 byte length, a 4 byte type, the data and a 4 byte CRC. The length counts
        // the data alone, so the next chunk starts 12 + length bytes on.
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // The CRC covers type and data but not the length field, so the slice starts at + 4
            // and ends where the CRC begins.
            var typeAndData = png[(at + 4)..(at + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(BitwiseCrc32(typeAndData), crc);
            if (type == "IHDR")
            {
                Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)));
                Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)));
            }
            if (type == "IDAT") idat.Write(png, at + 8, length);
            types.Add(type);
            at += 12 + length;
        }
        // Just one IDAT chunk is accepted: an encoder that split its data would fail here, even
        // though the loop joins the pieces.
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row has one filter byte and 4 bytes a pixel: 64 by 36 gives 36 * (1 + 256) = 9252.
        Assert.Equal(height * (1 + width * 4), raw.Length);
        return raw.ToArray();
    }

    /// <summary>
    /// Computes the CRC-32 bit by bit without calling PngEncoder, so that an error there cannot
    /// confirm itself.
    /// </summary>
    private static uint BitwiseCrc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            // The negated low bit is all ones for 1 and zero for 0, so the polynomial is mixed in
            // only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
