using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>
/// Shows one page of the song list: the rows fill columns top to bottom, left to right, and rows hidden by the
/// search take no place. Only the page on screen has row objects, cloned once from the player's row template
/// and filled again whenever the page or the rows change, so a folder of any size costs one page of objects.
/// The page buttons and the mouse wheel move through the rest. Other children of the container (the line of
/// files that cannot be played) follow the last row; outside the page they are faded out and let touches through.
/// </summary>
public sealed class SongListLayout : Component
{
    public int rowsPerColumn = 4;
    public int columns = 2;
    public float rowHeight = 48;
    public float spacing = 6;
    public float columnGap = 12;
    /// <summary>Shows the page as "1 / 2" (optional).</summary>
    public TextElement? pageText;
    /// <summary>The page buttons (optional): dimmed and inert when there is no page that way.</summary>
    public SceneObject? previousButton, nextButton;
    /// <summary>Where the mouse wheel turns the pages (default: the rows' own rectangle).</summary>
    public SceneObject? wheelArea;

    readonly List<SceneObject> _rows = new();
    readonly List<ActivateSong> _rowViews = new();
    int _page;
    int _shownPage = -1, _shownPages = -1;
    int _filledVersion = -1, _filledPage = -1, _filledFollowers = -1;
    MusicPlayerPiano? _filledFor, _countedFor;
    int _shownCount, _countedVersion = -1;
    Vector2 _filledArea;
    float _wheel;
    static readonly string[] PageTexts = BuildPageTexts();

    public int Page => _page;
    public int PageCount { get; private set; } = 1;

    /// <summary>The row objects of the page on screen, in place order (inactive where the page has no row).</summary>
    public IReadOnlyList<SceneObject> PageRows => _rows;

    public void NextPage() { if (_page < PageCount - 1) _page++; Apply(); }
    public void PreviousPage() { if (_page > 0) _page--; Apply(); }

    public override void OnFrame()
    {
        Wheel();
        Apply();
    }

    /// <summary>A notch away from the user turns back a page, towards the user on a page; smooth wheels add up to notches.</summary>
    void Wheel()
    {
        var input = Engine.Input;
        float notches = input.Wheel.Y;
        if (notches == 0 || input.MousePosition is not { } at) return;
        if (!(wheelArea ?? Object).Rect.ScreenRect.Contains(at)) return;
        if (MathF.Sign(notches) != MathF.Sign(_wheel)) _wheel = 0;
        _wheel += notches;
        for (; _wheel >= 1; _wheel -= 1) if (_page > 0) _page--;
        for (; _wheel <= -1; _wheel += 1) if (_page < PageCount - 1) _page++;
    }

    public void Apply()
    {
        var player = MusicPlayerPiano.instance;
        var rows = player?.songSearchList;
        int version = player?.RowsVersion ?? -1;
        if (!ReferenceEquals(player, _countedFor) || version != _countedVersion)
        {
            _shownCount = 0;
            if (rows is not null)
                for (int i = 0; i < rows.Count; i++) if (rows[i].shown) _shownCount++;
            _countedFor = player;
            _countedVersion = version;
        }
        int shown = _shownCount;
        var children = Object.Children;
        int followers = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf && !IsPageRow(children[i])) followers++;
        int perPage = Math.Max(1, rowsPerColumn * columns);
        PageCount = Math.Max(1, (shown + followers + perPage - 1) / perPage);
        if (_page >= PageCount) _page = PageCount - 1;
        ShowPageNumber();

        var area = Object.Rect.Size;
        if (ReferenceEquals(player, _filledFor) && version == _filledVersion && _page == _filledPage
            && followers == _filledFollowers && area == _filledArea) return;
        _filledFor = player;
        _filledVersion = version;
        _filledPage = _page;
        _filledFollowers = followers;
        _filledArea = area;

        if (player is not null) MakeRows(player, perPage);
        float columnWidth = (area.X - columnGap * (columns - 1)) / columns;
        // The page's rows: the shown rows from the page's first on.
        int first = _page * perPage, k = 0, slot = 0;
        if (rows is not null)
            for (int i = 0; i < rows.Count && slot < _rows.Count; i++)
            {
                if (!rows[i].shown) continue;
                if (k++ < first) continue;
                Fill(_rowViews[slot], player!, rows[i]);
                Place(_rows[slot], slot, columnWidth);
                _rows[slot].SetActive(true);
                slot++;
            }
        for (int s = slot; s < _rows.Count; s++) _rows[s].SetActive(false);

        // The followers come after the last shown row, on whichever page that is.
        k = shown;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i];
            if (!o.ActiveSelf || IsPageRow(o)) continue;
            int page = k / perPage, onPage = k % perPage;
            k++;
            Place(o, onPage, columnWidth);
            var fade = o.Get<FadeGroup>() ?? o.Add<FadeGroup>();
            bool onThisPage = page == _page;
            fade.Alpha = onThisPage ? 1 : 0;
            fade.Interactable = onThisPage;
            fade.BlocksInput = onThisPage;
        }
    }

    bool IsPageRow(SceneObject o)
    {
        for (int i = 0; i < _rows.Count; i++) if (ReferenceEquals(_rows[i], o)) return true;
        return false;
    }

    /// <summary>One page of row objects from the player's template, made the first time the list is shown.</summary>
    void MakeRows(MusicPlayerPiano player, int perPage)
    {
        while (_rows.Count < perPage)
        {
            var row = player.songPrefab.Clone(Object.Scene);
            row.SetParent(Object);
            row.Rect.LocalPosition = Vector3.Zero;
            row.Rect.LocalScale = Vector3.One;
            row.SetActive(false);
            _rows.Add(row);
            _rowViews.Add(row.Get<ActivateSong>()!);
        }
    }

    static void Fill(ActivateSong view, MusicPlayerPiano player, SongRow row)
    {
        var song = player.songs[row.pos];
        view.Object.Name = row.Name;
        view.ShowSongData(song.artist, song.title, row.pos, ClockText.Minutes(row.length), ClockText.Seconds(row.length));
        view.activeSongImage.Enabled = row.marked;
    }

    void Place(SceneObject o, int onPage, float columnWidth)
    {
        int column = onPage / rowsPerColumn, line = onPage % rowsPerColumn;
        var r = o.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(columnWidth, rowHeight);
        r.AnchoredPosition = new Vector2(column * (columnWidth + columnGap), -line * (rowHeight + spacing));
    }

    void ShowPageNumber()
    {
        if (_shownPage == _page && _shownPages == PageCount) return;
        _shownPage = _page;
        _shownPages = PageCount;
        Dim(previousButton, _page > 0);
        Dim(nextButton, _page < PageCount - 1);
        // Thousands of pages take two lines, so the counter stays readable in its narrow column.
        if (pageText is not null)
            pageText.Text = _page < 10 && PageCount < 10 ? PageTexts[_page * 10 + PageCount]
                : PageCount < 1000 ? $"{_page + 1} / {PageCount}" : $"{_page + 1} /\n{PageCount}";
    }

    static void Dim(SceneObject? button, bool available)
    {
        if (button is null) return;
        var fade = button.Get<FadeGroup>() ?? button.Add<FadeGroup>();
        fade.Alpha = available ? 1 : 0.3f;
        fade.Interactable = available;
    }

    static string[] BuildPageTexts()
    {
        var t = new string[100];
        for (int p = 0; p < 10; p++)
            for (int n = 0; n < 10; n++) t[p * 10 + n] = $"{p + 1} / {n}";
        return t;
    }
}
