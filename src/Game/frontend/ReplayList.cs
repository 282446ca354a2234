using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.UI;
using KiClash.Game.Content.Skin;
using KiClash.Game.Services;
using static KiClash.Game.Frontend.MenuKit;

namespace KiClash.Game.Frontend;

/// <summary>
/// The lobby's list of saved replays: the newest <see cref="Rows"/> files of the data folder's replay folder,
/// one button each (its fighters and date), and a line for what went wrong. A press loads the file and plays
/// it; a damaged one, or one of another version, stays in the list with its message shown instead.
/// </summary>
public sealed class ReplayList : Component
{
    public const int Rows = 6;

    public UiButton?[] rows = new UiButton?[Rows];
    public UiText?[] captions = new UiText?[Rows];
    public UiText? message;
    public UiButton? close;
    public Lobby? lobby;
    public MenuFocus? focus;
    [NotCopied] private readonly string?[] paths = new string?[Rows];

    /// <summary>The files the rows show, newest first.</summary>
    public IReadOnlyList<string?> Paths => paths;
    public string Message => message?.Text ?? "";

    /// <summary>Shows the list with the folder as it is now.</summary>
    public void Open()
    {
        lobby?.PlaySfx(Sfx.UiClick);
        GameObject.SetActive(true);
        var files = Array.Empty<FileInfo>();
        string? trouble = null;
        try
        {
            var dir = new DirectoryInfo(ReplayPlayback.Folder(World));
            if (dir.Exists) files = dir.GetFiles("*" + ReplayFile.Extension).OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            trouble = "The replay folder cannot be read: " + e.Message;
        }
        for (int i = 0; i < Rows; i++)
        {
            paths[i] = i < files.Length ? files[i].FullName : null;
            rows[i]?.GameObject.SetActive(paths[i] != null);
            if (captions[i] is { } caption && i < files.Length) caption.Text = Path.GetFileNameWithoutExtension(files[i].Name);
        }
        if (message != null)
            message.Text = trouble ?? (files.Length == 0 ? "No replays yet: \"Save replay\" on a match's results keeps one."
                : files.Length > Rows ? $"The newest {Rows} of {files.Length} replays." : "Choose a replay to watch.");
        focus?.Prefer(paths[0] != null ? rows[0] : close);
    }

    public void Close()
    {
        lobby?.PlaySfx(Sfx.UiClick);
        GameObject.SetActive(false);
        focus?.Prefer(lobby?.replaysEntry);
    }

    /// <summary>Plays the replay of a row, or shows why it cannot be played.</summary>
    public void Play(int row)
    {
        if ((uint)row >= Rows || paths[row] is not { } path) return;
        lobby?.PlaySfx(Sfx.UiConfirm);
        try
        {
            var replay = ReplayFile.Load(path);
            ReplayPlayback.Begin(World, replay);
        }
        catch (ReplayException e)
        {
            if (message != null) message.Text = Capital(e.Message) + ".";
        }
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Builds the list's panel (hidden) over the lobby.</summary>
    internal static ReplayList Build(World w, UiSkin skin, Lobby lobby, MenuFocus focus, Transform parent)
    {
        var table = Dimmed(w, "Replays", parent);
        var panel = Node(w, "Panel", table.Transform, new(0.5f, 0.5f), new(0, -10), new(1240, 900));
        MenuKit.Panel(panel, skin);
        var pt = panel.Transform;
        Heading(w, skin, pt, "Replays", 480, 50);
        var list = new ReplayList { lobby = lobby, focus = focus };
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            var b = Button(w, skin.ButtonSecondary, pt, "Replay " + (i + 1), "", new(0.5f, 1), new(0, -190 - i * 96), new(1080, 84), 34, new(0.5f, 1), out var caption);
            b.OnClick.Add(() => list.Play(row));
            list.rows[i] = b;
            list.captions[i] = caption;
            b.GameObject.SetActive(false);
        }
        list.message = Text(w, "Message", pt, "", 32, Soft, new(0.5f, 0), new(0, 150), new(1160, 90));
        var close = Button(w, skin.ButtonSecondary, pt, "Close", "Close", new(0.5f, 0), new(0, 36), new(300, 100), 44, new(0.5f, 0));
        close.OnClick.Add(list.Close);
        list.close = close;
        table.AddComponent(list);
        table.SetActive(false);
        return list;
    }
}
