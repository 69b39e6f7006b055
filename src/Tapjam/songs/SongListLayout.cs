using System.Numerics;
using Tapjam.Platform;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>
/// Lays out the song rows in columns that fill top to bottom, left to right, and shows one page of
/// columns at a time; the page buttons move through the rest. Rows hidden by the search take no place.
/// Rows outside the page are faded out and let touches through, so their own active flag stays the search's.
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

    int _page;
    int _shownPage = -1, _shownPages = -1;
    static readonly string[] PageTexts = BuildPageTexts();

    public int Page => _page;
    public int PageCount { get; private set; } = 1;

    public void NextPage() { if (_page < PageCount - 1) _page++; Apply(); }
    public void PreviousPage() { if (_page > 0) _page--; Apply(); }

    public override void OnFrame() => Apply();

    public void Apply()
    {
        var children = Object.Children;
        int shown = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) shown++;
        int perPage = Math.Max(1, rowsPerColumn * columns);
        PageCount = Math.Max(1, (shown + perPage - 1) / perPage);
        if (_page >= PageCount) _page = PageCount - 1;

        var area = Object.Rect.Size;
        float columnWidth = (area.X - columnGap * (columns - 1)) / columns;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var row = children[i];
            if (!row.ActiveSelf) continue;
            int page = k / perPage, onPage = k % perPage;
            int column = onPage / rowsPerColumn, line = onPage % rowsPerColumn;
            k++;
            var r = row.Rect;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(columnWidth, rowHeight);
            r.AnchoredPosition = new Vector2(column * (columnWidth + columnGap), -line * (rowHeight + spacing));
            var fade = row.Get<FadeGroup>() ?? row.Add<FadeGroup>();
            bool onThisPage = page == _page;
            fade.Alpha = onThisPage ? 1 : 0;
            fade.Interactable = onThisPage;
            fade.BlocksInput = onThisPage;
        }
        if (_shownPage != _page || _shownPages != PageCount)
        {
            _shownPage = _page;
            _shownPages = PageCount;
            Dim(previousButton, _page > 0);
            Dim(nextButton, _page < PageCount - 1);
            if (pageText is not null)
                pageText.Text = _page < 10 && PageCount < 10 ? PageTexts[_page * 10 + PageCount] : $"{_page + 1} / {PageCount}";
        }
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
