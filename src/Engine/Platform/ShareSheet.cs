using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>What the game asked to share.</summary>
public sealed record ShareRequest(string subject, string text, string link, string? imagePath)
{
    /// <summary>The message as it is copied: the text, then the link.</summary>
    public string message => string.IsNullOrEmpty(link) ? text : string.IsNullOrEmpty(text) ? link : text + " " + link;

    /// <summary>The image was given and the file is there.</summary>
    public bool HasImage => !string.IsNullOrEmpty(imagePath) && File.Exists(imagePath);
}

/// <summary>Where copied text goes.</summary>
public interface IClipboard
{
    void SetText(string text);
    string? GetText();
}

/// <summary>A clipboard inside the process (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
    public string? GetText() => Text;
}

/// <summary>The desktop's clipboard through the window library once a window is open; in-process before that.</summary>
public sealed class DesktopClipboard : IClipboard
{
    private readonly MemoryClipboard _fallback = new();

    private static bool WindowReady
    {
        get
        {
            try { return Raylib_cs.Raylib.IsWindowReady(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
        }
    }

    public void SetText(string text)
    {
        if (WindowReady) Raylib_cs.Raylib.SetClipboardText(text);
        else _fallback.SetText(text);
    }

    public string? GetText() => WindowReady ? Raylib_cs.Raylib.GetClipboardText_() : _fallback.GetText();
}

/// <summary>
/// The share sheet stand-in: <see cref="Show"/> keeps the request for the in-game dialog (message,
/// link, a copy button) that the interface draws while <see cref="IsOpen"/>. Requests are recorded.
/// </summary>
public static class ShareSheet
{
    private const int HistoryLimit = 32;
    private static readonly List<ShareRequest> s_requests = new(HistoryLimit);
    // a share the game readied (its dialog built ahead): showing it makes nothing
    private static ShareRequest? s_prepared;
    private static ShareRequest? s_current;
    private static object? s_owner;

    /// <summary>Where <see cref="CopyToClipboard"/> puts the message.</summary>
    public static IClipboard Clipboard { get; set; } = new DesktopClipboard();

    /// <summary>Raised when a request arrives (the interface opens its dialog).</summary>
    public static event Action<ShareRequest>? Shown;

    /// <summary>State belongs to one runtime: a new runtime starts with a closed sheet and no history.</summary>
    private static void Claim()
    {
        object? owner = Runtime.HasCurrent ? Runtime.Current : null;
        if (ReferenceEquals(owner, s_owner)) return;
        s_owner = owner;
        s_current = null;
        s_requests.Clear();
    }

    public static ShareRequest? Current
    {
        get { Claim(); return s_current; }
    }

    public static bool IsOpen => Current is not null;

    /// <summary>The latest requests, oldest first (at most 32).</summary>
    public static IReadOnlyList<ShareRequest> Requests
    {
        get { Claim(); return s_requests; }
    }

    public static void Show(string? subject, string? text, string? link, string? imagePath = null)
    {
        Claim();
        ShareRequest r = Request(subject, text, link, imagePath);
        if (s_requests.Count == HistoryLimit) s_requests.RemoveAt(0);
        s_requests.Add(r);
        s_current = r;
        Shown?.Invoke(r);
    }

    /// <summary>
    /// The request of a share the game will make, kept so that showing it later makes nothing
    /// (the interface builds its dialog ahead from it).
    /// </summary>
    public static ShareRequest Prepare(string? subject, string? text, string? link, string? imagePath = null)
        => s_prepared = Request(subject, text, link, imagePath);

    /// <summary>The same share as the last one or the prepared one (a share button clicked once more) is the same request.</summary>
    private static ShareRequest Request(string? subject, string? text, string? link, string? imagePath)
    {
        subject ??= "";
        text ??= "";
        link ??= "";
        imagePath = string.IsNullOrWhiteSpace(imagePath) ? null : imagePath;
        ShareRequest? last = s_requests.Count > 0 ? s_requests[^1] : null;
        if (Same(last, subject, text, link, imagePath)) return last!;
        if (Same(s_prepared, subject, text, link, imagePath)) return s_prepared!;
        return new ShareRequest(subject, text, link, imagePath);
    }

    private static bool Same(ShareRequest? r, string subject, string text, string link, string? imagePath)
        => r is not null && r.subject == subject && r.text == text && r.link == link && r.imagePath == imagePath;

    /// <summary>The dialog's copy button: puts the open request's message on the clipboard. False when nothing is open or the copy failed.</summary>
    public static bool CopyToClipboard()
    {
        ShareRequest? r = Current;
        if (r is null) return false;
        try
        {
            Clipboard.SetText(r.message);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not copy the share message: {e.Message}");
            return false;
        }
    }

    public static void Close()
    {
        Claim();
        s_current = null;
    }
}
