using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Runtime;
using StbImageSharp;
using StbImageWriteSharp;

namespace Platform;

/// <summary>One call that the desktop side records instead of a service it lacks.</summary>
public sealed record RecordedCall(string Method, object?[] Args);

/// <summary>A local notice as scheduled: the five values of "scheduleNotification".</summary>
public sealed record ScheduledNotice(int Id, int Delay, string Title, string Text, int Extra);

// Platform SDK, notices, location, recording and photos.
public sealed partial class DesktopActivity
{
    /// <summary>Recorded calls kept at most (the oldest go first).</summary>
    public const int RecordLimit = 256;

    /// <summary>Mean earth radius for the great-circle distance, in metres.</summary>
    public const double EarthRadiusMetres = 6371008.8;

    /// <summary>The login answer: code 0, the account uid, the channel and the login type asked for.</summary>
    public const string LoginPayloadFormat = "{{\"code\":0,\"uid\":{0},\"channel\":{1},\"login_type\":{2}}}";

    private const string PickedPrefix = "picked_";
    private static readonly string[] s_dialogs = ["zenity", "kdialog"];

    /// <summary>Asks the user for an image file; null when there is no dialog or nothing was picked. Tests replace it.</summary>
    public static Func<string?> PickImageFile { get; set; } = SystemFileDialog;

    private readonly List<RecordedCall> _recorded = [];
    private readonly Dictionary<int, ScheduledNotice> _notices = [];

    /// <summary>SDK and other recorded calls, oldest first.</summary>
    public IReadOnlyList<RecordedCall> Recorded => _recorded;

    /// <summary>Notices scheduled and not cancelled, by id.</summary>
    public IReadOnlyDictionary<int, ScheduledNotice> Notices => _notices;

    private void AddServices()
    {
        Add("CallPlatformFunc", S, [S, S, S], a =>
        {
            Record("CallPlatformFunc", a);
            return Text(a[0]) == "getChannelId" ? GetSetting("platform.channel_id", "desktop") : "";
        });
        Void("OpenLogin", s_none, a => Login("OpenLogin", a, 0));
        Void("OpenYYBLogin", [I], a => Login("OpenYYBLogin", a, (int)a[0]!));
        Void("Logout", [S], a => Record("Logout", a));
        Void("OpenUserPanel", s_none, a => Record("OpenUserPanel", a));
        Void("SendStatistic", [I, S], a => Record("SendStatistic", a));
        Void("setUserInfo", [I, I, I, S, S, S, S, I, S], a => Record("setUserInfo", a));
        Void("OpenPay", [S, I, I, I, I, I, S, S, S, S, F, S, S, S, S, S], a => Record("OpenPay", a));

        Void("scheduleNotification", [I, I, S, S, I], a =>
        {
            var notice = new ScheduledNotice((int)a[0]!, (int)a[1]!, Text(a[2]), Text(a[3]), (int)a[4]!);
            _notices[notice.Id] = notice;
        });
        Void("unscheduleNotification", [I], a => _notices.Remove((int)a[0]!));
        Void("unscheduleAllNotifications", s_none, _ => _notices.Clear());
        Void("readyForNotificationService", s_none, _ => { });

        // No location fix on a desktop: 0/0 and never an update pending.
        Void("startUpdatingLocation", s_none, _ => { });
        Void("stopUpdatingLocation", s_none, _ => { });
        Add("getLatitude", typeof(double), s_none, _ => 0.0);
        Add("getLongitude", typeof(double), s_none, _ => 0.0);
        Add("isPendingUpdate", B, s_none, _ => false);
        Void("setPendingUpdate", [B], _ => { });
        Add("calcGPSDistance", typeof(double), [F, F, F, F], a => GreatCircleMetres((float)a[0]!, (float)a[1]!, (float)a[2]!, (float)a[3]!));

        // No recorder: a recording fails at once.
        Void("startRecord", [S], _ => Answer("SoundRecorderHelper_OnRecordFinish", "error@0"));
        Void("stopRecord", s_none, _ => { });
        Void("endRecord", s_none, _ => { });
        Void("playRecord", [S, S], a => PlayRecord(Text(a[0]), Text(a[1])));

        Void("openPhotoLibrary", s_none, _ => PickPhoto());
        Void("openCamera", s_none, _ => Answer("ImagePicker_OnPickFinish", ""));
        Add("resizeJpegImage", B, [S, S, I, I, I], a => ResizeJpeg(Text(a[0]), Text(a[1]), (int)a[2]!, (int)a[3]!, (int)a[4]!));
    }

    /// <summary>Plays "record/NAME" of the root through the engine's audio; a name that leaves the folder is refused.</summary>
    private static void PlayRecord(string name, string root)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || !LogicalPath.StaysInsideRoot(name))
        {
            Application.ReportLog($"playRecord: refused record name '{name}'", "", LogType.Warning);
            return;
        }
        Engine.Audio.AudioSystem.PlayFile(Path.Combine(root, "record", name));
    }

    private void Record(string method, params object?[] args)
    {
        if (_recorded.Count == RecordLimit) _recorded.RemoveAt(0);
        _recorded.Add(new RecordedCall(method, (object?[])args.Clone()));
    }

    private void Login(string method, object?[] args, int loginType)
    {
        Record(method, args);
        string uid = GetSetting("platform.login_uid", "");
        if (uid.Length == 0)
        {
            string id = ReadOrMakeDeviceId();
            uid = "desktop_" + id[..System.Math.Min(12, id.Length)];
        }
        string payload = string.Format(CultureInfo.InvariantCulture, LoginPayloadFormat,
            JsonSerializer.Serialize(uid), JsonSerializer.Serialize(GetSetting("platform.channel_id", "desktop")), loginType);
        Answer("LoginResult", payload);
    }

    /// <summary>Haversine distance in metres between two latitude/longitude pairs in degrees.</summary>
    public static double GreatCircleMetres(double lat1, double lon1, double lat2, double lon2)
    {
        const double toRad = System.Math.PI / 180.0;
        double dLat = (lat2 - lat1) * toRad, dLon = (lon2 - lon1) * toRad;
        double h = System.Math.Sin(dLat / 2) * System.Math.Sin(dLat / 2)
                   + System.Math.Cos(lat1 * toRad) * System.Math.Cos(lat2 * toRad) * System.Math.Sin(dLon / 2) * System.Math.Sin(dLon / 2);
        return 2 * EarthRadiusMetres * System.Math.Asin(System.Math.Min(1.0, System.Math.Sqrt(h)));
    }

    /// <summary>
    /// The dialog blocks, so it runs on a worker; the picked image is copied into the temporary
    /// folder and its name ("/" and the file name, as the picker joins it) answered by message.
    /// </summary>
    private static void PickPhoto()
    {
        string temp = Application.TemporaryCachePath;
        Func<string?> pick = PickImageFile;
        _ = Task.Run(() =>
        {
            string name = "";
            try
            {
                string? picked = pick();
                if (!string.IsNullOrEmpty(picked) && File.Exists(picked) && temp.Length > 0)
                {
                    Directory.CreateDirectory(temp);
                    string fileName = PickedPrefix + DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + Path.GetExtension(picked).ToLowerInvariant();
                    File.Copy(picked, Path.Combine(temp, fileName), overwrite: true);
                    name = "/" + fileName;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log?.Invoke("[android] openPhotoLibrary: the picked file could not be copied: " + e.Message);
            }
            Answer("ImagePicker_OnPickFinish", name);
        });
    }

    /// <summary>The system's file dialog (the first of zenity and kdialog on the path): the picked file, or null.</summary>
    public static string? SystemFileDialog()
    {
        foreach (string dialog in s_dialogs)
        {
            string? program = FindOnPath(dialog);
            if (program is null) continue;
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (dialog == "zenity")
            {
                start.ArgumentList.Add("--file-selection");
                start.ArgumentList.Add("--title=Choose a picture");
                start.ArgumentList.Add("--file-filter=Images | *.jpg *.jpeg *.png");
            }
            else
            {
                start.ArgumentList.Add("--getopenfilename");
                start.ArgumentList.Add(".");
                start.ArgumentList.Add("*.jpg *.jpeg *.png");
            }
            try
            {
                using Process? p = Process.Start(start);
                if (p is null) return null;
                // Both pipes drain at once: a dialog that fills one while the other is read would block for good.
                Task<string> errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                string errorText = errors.GetAwaiter().GetResult().Trim();
                if (p.ExitCode == 0) return output.Trim();
                // A cancelled dialog exits without a word; anything it said is worth keeping.
                if (errorText.Length > 0) Log?.Invoke("[android] openPhotoLibrary: " + dialog + " exited with " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + errorText);
                return null;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                Log?.Invoke("[android] openPhotoLibrary: " + program + " could not be started: " + e.Message);
            }
        }
        return null;
    }

    private static string? FindOnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path) || OperatingSystem.IsWindows()) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Scales the image down to fit inside maxWidth x maxHeight (never up) and writes it as JPEG
    /// at the quality (1-100). Both files must lie in the temporary folder. False on any failure.
    /// </summary>
    private static bool ResizeJpeg(string source, string destination, int maxWidth, int maxHeight, int quality)
    {
        string temp = Application.TemporaryCachePath;
        if (maxWidth <= 0 || maxHeight <= 0 || !LogicalPath.IsInsideFolder(source, temp, false) || !LogicalPath.IsInsideFolder(destination, temp, false) || !File.Exists(source)) return false;
        ImageResult image;
        try
        {
            byte[] bytes = File.ReadAllBytes(source);
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info || info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 8192L * 8192L) return false;
            }
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unreadable or not an image.
            return false;
        }
        double scale = System.Math.Min(1.0, System.Math.Min((double)maxWidth / image.Width, (double)maxHeight / image.Height));
        int w = System.Math.Max(1, (int)System.Math.Round(image.Width * scale));
        int h = System.Math.Max(1, (int)System.Math.Round(image.Height * scale));
        byte[] pixels = scale < 1.0 ? BoxScale(image.Data, image.Width, image.Height, w, h) : image.Data;
        string part = destination + ".part";
        using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write))
            new ImageWriter().WriteJpg(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, System.Math.Clamp(quality, 1, 100));
        File.Move(part, destination, overwrite: true);
        return true;
    }

    /// <summary>Area-average downscale of RGB rows.</summary>
    private static byte[] BoxScale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 3];
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * sh / dh, y1 = System.Math.Max(y0 + 1, (y + 1) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * sw / dw, x1 = System.Math.Max(x0 + 1, (x + 1) * sw / dw);
                long r = 0, g = 0, b = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int row = yy * sw * 3;
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int s = row + xx * 3;
                        r += src[s];
                        g += src[s + 1];
                        b += src[s + 2];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int d = (y * dw + x) * 3;
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
            }
        }
        return dst;
    }
}
