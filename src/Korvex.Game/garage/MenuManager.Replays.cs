using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>One row of the replays page: the watch button with its texts, the kept mark, keep and delete.</summary>
public sealed class ReplayRow
{
    public Button? watch, keep, delete;
    public Label? text, position, keepCaption;
    /// <summary>Shown while the replay is kept.</summary>
    public SceneObject? keptMark;
}

// The replays page: the races saved in the data folder, newest first, a page of rows at a time, each watched,
// kept or deleted (after asking). A file that cannot be watched shows as unplayable and says why when chosen.
public sealed partial class MenuManager
{
    public const int ReplayRowsPerPage = 5;
    /// <summary>The page's line when there is nothing to show.</summary>
    public const string NoReplaysText = "No replays yet. Finish a race and it is saved here.";
    public const string DeleteReplayText = "Delete this replay? It cannot be undone.";

    /// <summary>The replay watched from the page: the garage opens on the page again, that replay chosen.</summary>
    [ThreadStatic] public static string? returnToReplay;

    public PanelAnimation? replaysPanel;
    public ReplayRow[] replayRows = Array.Empty<ReplayRow>();
    public Label? replaysEmpty, replaysPage, replaysMessage;
    public Button? replaysPrevious, replaysNext, replaysBack;
    /// <summary>Every saved replay, newest first, as the page last read them.</summary>
    public List<ReplayLibrary.Entry> replayEntries = new();
    /// <summary>The page of rows shown, from 0.</summary>
    public int replayPageIndex;
    /// <summary>Why a replay could not be watched when it was tried (a file damaged past its header), by path.</summary>
    private readonly Dictionary<string, string> _replayProblems = new();
    private Selectable? _lastReplaySelection;

    public int ReplayPageCount => Math.Max(1, (replayEntries.Count + ReplayRowsPerPage - 1) / ReplayRowsPerPage);

    /// <summary>Opens the replays page (the "Replays" button).</summary>
    public void Replays() => ChangePanel(mainPanel, State.Replays);

    private void ShowReplays()
    {
        Selectable? focus = null;
        if (_returnedFrom is { } path)
        {
            // Back from watching: the page with that replay, and its row chosen.
            _returnedFrom = null;
            replayEntries = ReplayLibrary.List(withUnreadable: true);
            int index = replayEntries.FindIndex(e => e.Path == path);
            if (index >= 0)
            {
                replayPageIndex = index / ReplayRowsPerPage;
                focus = replayRows.Length > index % ReplayRowsPerPage ? replayRows[index % ReplayRowsPerPage].watch : null;
            }
        }
        RefreshReplays();
        Show(replaysPanel, focus ?? FirstReplayFocus());
    }

    private string? _returnedFrom;

    /// <summary>Reads the folder again and shows the current page (kept within the pages there are).</summary>
    public void RefreshReplays()
    {
        replayEntries = ReplayLibrary.List(withUnreadable: true);
        foreach (var path in _replayProblems.Keys.Where(p => !replayEntries.Exists(e => e.Path == p)).ToList()) _replayProblems.Remove(path);
        replayPageIndex = Math.Clamp(replayPageIndex, 0, ReplayPageCount - 1);
        // The rows may now show other replays: the chosen one says again what it is.
        _lastReplaySelection = null;
        ShowReplayPage();
    }

    private void ShowReplayPage()
    {
        var tracks = TrackCatalogue.All().ToDictionary(t => t.name, t => t.displayName);
        for (int i = 0; i < replayRows.Length; i++)
        {
            var row = replayRows[i];
            int index = replayPageIndex * ReplayRowsPerPage + i;
            bool shown = index < replayEntries.Count;
            row.watch?.SceneObject.SetActive(shown);
            row.keep?.SceneObject.SetActive(shown);
            row.delete?.SceneObject.SetActive(shown);
            if (!shown) continue;
            var e = replayEntries[index];
            string? problem = ReplayProblem(e);
            if (row.text != null)
            {
                row.text.Text = ReplayRowText(e, tracks);
                row.text.Color = problem == null ? Color.White : new Color(0.6f, 0.62f, 0.68f);
            }
            if (row.position != null) row.position.Text = problem != null ? "unplayable" : PositionText(e);
            row.keptMark?.SetActive(e.Kept);
            if (row.keepCaption != null)
            {
                row.keepCaption.Text = e.Kept ? "Kept" : "Keep";
                row.keepCaption.Color = e.Kept ? new Color(1f, 0.85f, 0.3f) : Color.White;
            }
        }
        bool empty = replayEntries.Count == 0;
        replaysEmpty?.SceneObject.SetActive(empty);
        if (replaysEmpty != null) replaysEmpty.Text = NoReplaysText;
        // The page arrows show only when there is more than one page.
        bool pages = ReplayPageCount > 1;
        if (replaysPage != null)
            replaysPage.Text = pages ? (replayPageIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + ReplayPageCount.ToString(CultureInfo.InvariantCulture) : "";
        if (replaysPrevious != null)
        {
            replaysPrevious.SceneObject.SetActive(pages);
            replaysPrevious.Interactable = replayPageIndex > 0;
        }
        if (replaysNext != null)
        {
            replaysNext.SceneObject.SetActive(pages);
            replaysNext.Interactable = replayPageIndex < ReplayPageCount - 1;
        }
        SetReplayMessage(empty ? "" : ReplayHint);
    }

    private const string ReplayHint = "Newest first · kept replays are never cleared away";

    /// <summary>Why <paramref name="e"/> cannot be watched, or null.</summary>
    private string? ReplayProblem(ReplayLibrary.Entry e) => e.Problem ?? _replayProblems.GetValueOrDefault(e.Path);

    /// <summary>"25 Dec 2026 10:02 · Harbour Ring · Circuit" (the date in the player's own time).</summary>
    public static string ReplayRowText(ReplayLibrary.Entry e, IReadOnlyDictionary<string, string>? trackNames = null)
    {
        string date = e.Date.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
        if (e.Track.Length == 0) return date + " · " + Path.GetFileNameWithoutExtension(e.Path);
        string track = trackNames != null && trackNames.TryGetValue(e.Track, out var name) ? name : e.Track;
        string type = Enum.TryParse<RaceManager.RaceType>(e.RaceType, out var t) && (int)t < RaceTypeTitles.Length ? RaceTypeTitles[(int)t] : e.RaceType;
        return date + " · " + track + " · " + type;
    }

    /// <summary>The player's place: "2nd of 4"; alone on the track, just the place.</summary>
    public static string PositionText(ReplayLibrary.Entry e)
    {
        if (e.Position <= 0) return "-";
        string place = e.Position.ToString(CultureInfo.InvariantCulture) + Ordinal(e.Position);
        return e.Racers > 1 ? place + " of " + e.Racers.ToString(CultureInfo.InvariantCulture) : place;
    }

    private static string Ordinal(int n) => (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };

    private void SetReplayMessage(string text)
    {
        if (replaysMessage != null) replaysMessage.Text = text;
    }

    private Selectable? FirstReplayFocus()
        => replayRows.Length > 0 && replayEntries.Count > 0 ? replayRows[0].watch : replaysBack;

    /// <summary>The entry shown in row <paramref name="row"/> of this page, or null.</summary>
    public ReplayLibrary.Entry? ReplayInRow(int row)
    {
        int index = replayPageIndex * ReplayRowsPerPage + row;
        return row >= 0 && row < ReplayRowsPerPage && index < replayEntries.Count ? replayEntries[index] : null;
    }

    /// <summary>Shows another page (±1 a press, the wheel or Page Up / Page Down); the focus moves to its first row.</summary>
    public void ReplayPage(int delta)
    {
        if (_changing || _promptOpen || state != State.Replays) return;
        int page = Math.Clamp(replayPageIndex + delta, 0, ReplayPageCount - 1);
        if (page == replayPageIndex) return;
        ButtonSFX();
        replayPageIndex = page;
        _lastReplaySelection = null;
        ShowReplayPage();
        var focus = EngineContext.Current.UI.Selected;
        if (focus is not { IsActiveAndEnabled: true } || !focus.IsInteractable()) FirstReplayFocus()?.Select();
    }

    /// <summary>
    /// Watches the replay of row <paramref name="row"/>: the file is read in full and checked, and the race scene
    /// plays it (the way <c>korvex --replay FILE</c> does); afterwards the garage opens on this page again. A file
    /// that cannot be watched is marked unplayable with the reason, and the page stays.
    /// </summary>
    public void WatchReplay(int row)
    {
        if (_changing || _promptOpen || state != State.Replays || ReplayInRow(row) is not { } e) return;
        ButtonSFX();
        if (ReplayProblem(e) is { } known)
        {
            SetReplayMessage("Cannot play this replay: " + known + ".");
            return;
        }
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(e.Path);
            file.CheckPlayable();
        }
        catch (ReplayFileException ex)
        {
            Debug.LogWarning("Replay: " + Path.GetFileName(e.Path) + " cannot be played: " + ex.Message + ".");
            _replayProblems[e.Path] = ex.Message;
            ShowReplayPage();
            SetReplayMessage("Cannot play this replay: " + ex.Message + ".");
            return;
        }
        ChangePanel(replaysPanel, State.Loading, () =>
        {
            ReplayManager.pending = file;
            returnToReplay = e.Path;
        });
    }

    /// <summary>Keeps the replay of row <paramref name="row"/> for good, or lets it go again (its button reads "Keep" or "Kept").</summary>
    public void KeepReplay(int row)
    {
        if (_changing || _promptOpen || state != State.Replays || ReplayInRow(row) is not { } e) return;
        ButtonSFX();
        try { ReplayLibrary.Keep(e.Path, !e.Kept); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Replay: could not change whether " + Path.GetFileName(e.Path) + " is kept: " + ex.Message);
            SetReplayMessage("Could not keep this replay: " + ex.Message);
            return;
        }
        RefreshReplays();
        SetReplayMessage(e.Kept ? "No longer kept: it goes once " + ReplayLibrary.KeptNewest.ToString(CultureInfo.InvariantCulture) + " newer races are saved." : "Kept: this replay stays until you delete it.");
    }

    /// <summary>Asks, then deletes the replay of row <paramref name="row"/> (and its kept mark), and nothing else.</summary>
    public void DeleteReplay(int row)
    {
        if (_changing || _promptOpen || state != State.Replays || ReplayInRow(row) is not { } e) return;
        ButtonSFX();
        SetPromptAnswers(() =>
        {
            if (_promptClosing) return;
            ButtonSFX();
            try { ReplayLibrary.Delete(e.Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Replay: could not delete " + Path.GetFileName(e.Path) + ": " + ex.Message);
                _focusBeforePrompt = null;
                ClosePromptPanel();
                SetReplayMessage("Could not delete this replay: " + ex.Message);
                return;
            }
            RefreshReplays();
            // The focus goes to the row that took the deleted one's place, or the one above, or Back.
            _focusBeforePrompt = replayRows.Length == 0 ? replaysBack
                : ReplayInRow(row) != null ? replayRows[row].watch
                : row > 0 && ReplayInRow(row - 1) != null ? replayRows[row - 1].watch
                : FirstReplayFocus();
            ClosePromptPanel();
        }, () =>
        {
            ButtonSFX();
            ClosePromptPanel();
        }, "Delete");
        CreatePromptPanel(DeleteReplayText);
    }

    /// <summary>Each frame on the page: the wheel and Page Up / Page Down turn pages; a chosen unplayable row says why.</summary>
    private void UpdateReplaysPage()
    {
        if (state != State.Replays || _changing || _promptOpen) return;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f && EngineContext.Current.UI.IsPointerOverUI) ReplayPage(wheel < 0f ? 1 : -1);
        if (Input.GetKeyDown(Key.PageDown)) ReplayPage(1);
        if (Input.GetKeyDown(Key.PageUp)) ReplayPage(-1);
        var selected = EngineContext.Current.UI.Selected;
        if (selected == _lastReplaySelection) return;
        _lastReplaySelection = selected;
        for (int i = 0; i < replayRows.Length; i++)
        {
            if (selected != replayRows[i].watch || ReplayInRow(i) is not { } e) continue;
            SetReplayMessage(ReplayProblem(e) is { } problem ? "Cannot play this replay: " + problem + "." : ReplayHint);
        }
    }
}
