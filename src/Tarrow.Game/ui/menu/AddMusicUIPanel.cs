using System.Globalization;
using Tarrow.Engine;
using Tarrow.Game;

namespace Tarrow.Kv;

/// <summary>
/// The in-game file list of "Add music": it opens in the player's music folder (or the home folder), lists the
/// folders and sound files there a page at a time, enters a folder when one is chosen and imports a file (or the
/// whole folder with ADD ALL HERE) through <see cref="MusicImports"/>, whose strip shows the progress. Escape or B
/// goes back. Hidden folders and files are left out; a folder that cannot be read says so and stays where it was.
/// </summary>
public sealed class AddMusicUIPanel : Behaviour
{
    public const int RowsPerPage = 8;
    public static AddMusicUIPanel? Instance { get; private set; }

    public Label? folderText, pageText, noticeText;
    public Button? upButton, allButton, previousButton, nextButton, closeButton;
    public List<(Button Button, Label Label)> rows = new();

    private readonly List<(string Path, bool Folder)> entries = new();
    private string folder = "";
    private int page;

    public bool IsShown => SceneObject.ActiveSelf;
    public string Folder => folder;
    public IReadOnlyList<(string Path, bool Folder)> Entries => entries;

    protected override void Awake()
    {
        Instance = this;
        closeButton?.OnClick.AddListener(Hide);
        upButton?.OnClick.AddListener(Up);
        allButton?.OnClick.AddListener(AddAll);
        previousButton?.OnClick.AddListener(() => Turn(-1));
        nextButton?.OnClick.AddListener(() => Turn(1));
        for (int i = 0; i < rows.Count; i++)
        {
            int row = i;
            rows[i].Button.OnClick.AddListener(() => Choose(row));
        }
        if (GetComponent<FocusScope>() is { } scope) scope.OnBack = Hide;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the list where it was last, or in <paramref name="start"/>, or in the player's music folder.</summary>
    public void Show(string? start = null)
    {
        SceneObject.SetActive(true);
        Open(start ?? (folder.Length > 0 && Directory.Exists(folder) ? folder : MusicFolder()));
        Notice("");
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The player's music folder ($XDG_MUSIC_DIR, ~/Music), or the home folder when there is none.</summary>
    public static string MusicFolder()
    {
        string music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (music.Length > 0 && Directory.Exists(music)) return music;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 ? home : Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
    }

    /// <summary>Lists <paramref name="path"/>; a folder that cannot be read leaves the list as it was.</summary>
    public void Open(string path)
    {
        var found = new List<(string, bool)>();
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            var folders = Directory.GetDirectories(path, "*", options).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase);
            var files = Directory.GetFiles(path, "*", options).Where(SongImporter.IsSoundFile).Order(StringComparer.OrdinalIgnoreCase);
            foreach (var d in folders) found.Add((d, true));
            foreach (var f in files) found.Add((f, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Notice($"{path} cannot be opened: {e.Message}");
            return;
        }
        folder = Path.GetFullPath(path);
        entries.Clear();
        entries.AddRange(found);
        page = 0;
        Draw();
    }

    private void Up()
    {
        if (Directory.GetParent(folder) is { } parent) Open(parent.FullName);
    }

    private void AddAll()
    {
        if (!entries.Exists(e => !e.Folder) && !entries.Exists(e => e.Folder))
        {
            Notice($"No sound files here; {SongImporter.Formats} files are taken.");
            return;
        }
        MusicImports.Instance?.Add([folder]);
        Adding($"Adding the sound files in {Path.GetFileName(folder)} and its folders...");
    }

    private void Choose(int row)
    {
        int at = page * RowsPerPage + row;
        if (at >= entries.Count) return;
        var (path, isFolder) = entries[at];
        if (isFolder)
        {
            Open(path);
            return;
        }
        MusicImports.Instance?.Add([path]);
        Adding($"Adding {Path.GetFileName(path)}...");
    }

    // True while the notice says files are being added; the strip at the foot tells how it went.
    private bool adding;

    private void Adding(string text)
    {
        Notice(text);
        adding = true;
    }

    protected override void Update()
    {
        if (!adding || MusicImports.Instance is { Busy: true }) return;
        adding = false;
        Notice("");
    }

    private void Turn(int by)
    {
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        Draw();
    }

    private void Draw()
    {
        if (folderText != null) folderText.Text = folder;
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        for (int i = 0; i < rows.Count; i++)
        {
            int at = page * RowsPerPage + i;
            bool used = at < entries.Count;
            rows[i].Button.SceneObject.SetActive(used);
            if (used) rows[i].Label.Text = (entries[at].Folder ? "[folder]  " : "") + Path.GetFileName(entries[at].Path);
        }
        if (pageText != null)
            pageText.Text = entries.Count == 0 ? "No sound files or folders here" : string.Create(CultureInfo.InvariantCulture, $"Page {page + 1} of {pages}");
        previousButton?.SceneObject.SetActive(page > 0);
        nextButton?.SceneObject.SetActive(page + 1 < pages);
        upButton?.SceneObject.SetActive(Directory.GetParent(folder) != null);
    }

    private void Notice(string text)
    {
        adding = false;
        if (noticeText != null) noticeText.Text = text;
    }
}
