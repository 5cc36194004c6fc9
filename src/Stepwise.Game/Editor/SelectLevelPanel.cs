using Stepwise.Game.Data;
using System.Globalization;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Game;

namespace Stepwise.Game.Editor;

/// <summary>
/// The level selection: one item per level in pages of nine (three by three) on a page strip
/// that scrolls sideways, a dot per page marking the current one, and a snap to the next or
/// previous page once a drag has covered a tenth of a page. Items look won, current or locked;
/// a tap on an unlocked one opens that level. The keyboard walks the grid and turns the pages
/// too: past a page's edge the focus goes on to the neighbouring page, as far as there are
/// unlocked levels.
/// </summary>
public sealed class SelectLevelPanel : Component, IFocusContainer
{
    /// <summary>Items on one page.</summary>
    public const int PageSize = 9;

    /// <summary>Height of the page strip.</summary>
    public const float StripHeight = 842.7f;

    private Vec2 _gridSize = new(165f, 208f);
    private float _pageWidth = 550f;
    private Vec2 _offsetSize = new(10f, 10f);
    private Vec2 _startPos;
    private GameObject? _dotItem;
    private GameObject? _dotGrid;
    private ScrollPro? _scroll;

    [NonSerialized]
    private int _curPage;

    [NonSerialized]
    private RectTransform? _pageRect;

    [NonSerialized]
    private List<GameObject> _dotItems = [];

    [NonSerialized]
    private List<GameObject> _selectItems = [];

    [NonSerialized]
    private float _endDragAnimation;

    [NonSerialized]
    private float _targetX;

    [NonSerialized]
    private bool _isDrag;

    [NonSerialized]
    private float _dragStartX;

    [NonSerialized]
    private bool _built;

    public static SelectLevelPanel? Instance
    {
        get => WorldInstance<SelectLevelPanel>.Get();
        set => WorldInstance<SelectLevelPanel>.Set(value);
    }

    public Vec2 GridSize
    {
        get => _gridSize;
        set => _gridSize = value;
    }

    public float PageWidth
    {
        get => _pageWidth;
        set => _pageWidth = value;
    }

    public Vec2 OffsetSize
    {
        get => _offsetSize;
        set => _offsetSize = value;
    }

    public Vec2 StartPos
    {
        get => _startPos;
        set => _startPos = value;
    }

    /// <summary>Template of a page dot, with children "page_bg_0" and "page_bg_1".</summary>
    public GameObject? DotItem
    {
        get => _dotItem;
        set => _dotItem = value;
    }

    public GameObject? DotGrid
    {
        get => _dotGrid;
        set => _dotGrid = value;
    }

    public ScrollPro? Scroll
    {
        get => _scroll;
        set => _scroll = value;
    }

    /// <summary>The current page; setting it clamps to the pages there are.</summary>
    public int CurPage
    {
        get => _curPage;
        set => _curPage = Math.Clamp(value, 0, Math.Max(0, Pages - 1));
    }

    /// <summary>ceil(items / 9).</summary>
    public int Pages => (_selectItems.Count + PageSize - 1) / PageSize;

    public IReadOnlyList<GameObject> SelectItems => _selectItems;

    public IReadOnlyList<GameObject> DotItems => _dotItems;

    public RectTransform? PageRect => _pageRect;

    /// <summary>
    /// The item the focus moves to from <paramref name="from"/> across the grid, turning the page
    /// when it lies on another one; pages whose first level is locked are not turned to, and off
    /// the grid's edges (or with a drag under way) the navigator goes on as usual.
    /// </summary>
    public Focusable? NextFocus(Focusable from, Vec2 direction, bool tab)
    {
        var k = _selectItems.IndexOf(from.GameObject);
        if (k < 0 || _isDrag)
        {
            return null;
        }

        var page = k / PageSize;
        var row = k % PageSize / 3;
        var column = k % 3;
        int target;
        if (tab)
        {
            // The items are in reading order already.
            target = direction.X > 0f ? k + 1 : k - 1;
        }
        else if (direction.X > 0f)
        {
            target = column < 2 && k + 1 < _selectItems.Count ? k + 1 : ((page + 1) * PageSize) + (row * 3);
            if (target >= _selectItems.Count && (page + 1) * PageSize < _selectItems.Count)
            {
                // The next page is short of this row: its first item.
                target = (page + 1) * PageSize;
            }
        }
        else if (direction.X < 0f)
        {
            target = column > 0 ? k - 1 : ((page - 1) * PageSize) + (row * 3) + 2;
        }
        else
        {
            target = k + (direction.Y > 0f ? 3 : -3);
            if (target / PageSize != page)
            {
                return null;
            }
        }

        if (target < 0 || target >= _selectItems.Count)
        {
            return null;
        }

        var targetPage = target / PageSize;
        if (targetPage != _curPage)
        {
            if (targetPage * PageSize > (MainGame.Instance?.WinIndex ?? 0))
            {
                return null;
            }

            SnapTo(targetPage);
        }

        return _selectItems[target].GetComponent<Focusable>();
    }

    /// <summary>Places every item on its page and cell.</summary>
    public void RefreshUI()
    {
        for (var k = 0; k < _selectItems.Count; k++)
        {
            var page = k / PageSize;
            var cell = k % PageSize;
            var column = cell % 3;
            var row = cell / 3;
            _selectItems[k].Transform.LocalPosition = new Vec3(
                _startPos.X + (column * (_gridSize.X + _offsetSize.X)) + (page * _pageWidth),
                (-row * (_gridSize.Y + _offsetSize.Y)) - _startPos.Y,
                0f);
        }
    }

    /// <summary>With a negative page, gives every item its look from the unlocked level: won before it, current on it, locked after.</summary>
    public void RefreshState(int page)
    {
        if (page >= 0)
        {
            return;
        }

        var w = MainGame.Instance?.WinIndex ?? 0;
        for (var k = 0; k < _selectItems.Count; k++)
        {
            var item = _selectItems[k];
            item.Find("bg_yx")?.SetActive(k < w);
            item.Find("bg_dq")?.SetActive(k == w);
            item.Find("bg_wx")?.SetActive(k > w);
        }
    }

    /// <summary>Marks the current page's dot.</summary>
    public void RefreshPage()
    {
        for (var d = 0; d < _dotItems.Count; d++)
        {
            _dotItems[d].Find("page_bg_0")?.SetActive(d != _curPage);
            _dotItems[d].Find("page_bg_1")?.SetActive(d == _curPage);
        }
    }

    protected override void Created()
    {
        WorldInstance<SelectLevelPanel>.Set(World, this);
        TryBuild();
    }

    // The controller or the UI registry may come later in the scene than the panel; then the
    // items are made the first time the panel shows.
    protected override void Shown()
    {
        TryBuild();
        if (!_built)
        {
            return;
        }

        RefreshState(-1);
        var w = MainGame.Instance?.WinIndex ?? 0;
        if (_pageRect is not null)
        {
            _pageRect.AnchoredPosition = new Vec2(-_pageWidth * (w / PageSize), 0f);
        }

        // The strip jumped to the current level's page: the dots, the page and any snap still
        // under way must follow it, or the dots mark another page and a snap pulls the strip back.
        CurPage = w / PageSize;
        _targetX = -_pageWidth * _curPage;
        _endDragAnimation = 0f;
        RefreshPage();
    }

    protected override void Update()
    {
        if (_isDrag || _endDragAnimation <= 0f || _pageRect is null)
        {
            return;
        }

        _pageRect.AnchoredPosition = Vec2.Lerp(_pageRect.AnchoredPosition, new Vec2(_targetX, 0f), 1f - _endDragAnimation);
        _endDragAnimation -= 4f * World.Clock.DeltaTime;
    }

    protected override void Destroyed()
    {
        if (WorldInstance<SelectLevelPanel>.Get(World) == this)
        {
            WorldInstance<SelectLevelPanel>.Set(World, null);
        }
    }

    private void TryBuild()
    {
        if (_built || MainGame.Instance is not { } game || MainUI.Instance is not { } ui || ui.LevelItem is not { } template)
        {
            return;
        }

        _built = true;
        _pageRect = ui.PageItem;
        if (_scroll is not null)
        {
            _scroll.OnDragEnd.AddListener(OnDragEnd);
            _scroll.OnDragBegin.AddListener(OnDragBegin);
        }

        var n = 1;
        var c = 0;
        foreach (var _ in game.Scenes)
        {
            var item = GameObject.Instantiate(template, _pageRect?.GameObject);
            item.SetActive(true);
            _selectItems.Add(item);
            var text = n.ToString(CultureInfo.InvariantCulture);
            foreach (var look in (ReadOnlySpan<string>)["bg_yx/Text", "bg_dq/Text", "bg_wx/Text"])
            {
                if (item.Find(look)?.GetComponent<Label>() is { } label)
                {
                    label.Text = text;
                }
            }

            if (c == PageSize)
            {
                c = 0;
            }

            if (c == 0 && _dotItem is not null)
            {
                var dot = GameObject.Instantiate(_dotItem, _dotGrid);
                dot.SetActive(true);
                _dotItems.Add(dot);
            }

            var level = n;
            item.GetComponent<Button>()?.OnClick.AddListener(() => OnLevelClick(level));
            c++;
            n++;
        }

        if (_pageRect is not null)
        {
            _pageRect.Size = new Vec2(_pageWidth * Pages, StripHeight);
        }

        RefreshUI();
        RefreshState(-1);
        RefreshPage();
    }

    private void OnDragBegin()
    {
        _isDrag = true;
        _dragStartX = _pageRect?.AnchoredPosition.X ?? 0f;
    }

    private void OnDragEnd()
    {
        var x = _pageRect?.AnchoredPosition.X ?? 0f;
        var bias = x < _dragStartX ? 0.9f : 0.1f;
        _isDrag = false;
        SnapTo((int)MathF.Floor(((-x - _startPos.X) / _pageWidth) + bias));
    }

    private void SnapTo(int page)
    {
        CurPage = page;
        _endDragAnimation = 1f;
        _targetX = -_pageWidth * _curPage;

        // The snap moves the strip itself; the scroll view's own coasting would fight it.
        _scroll?.StopMovement();
        RefreshPage();
    }

    private void OnLevelClick(int n)
    {
        if (MainGame.Instance is not { } game || n - 1 > game.WinIndex)
        {
            return;
        }

        game.PlayBgm();
        MainUI.Instance?.SelectLevelPanel?.SetActive(false);
        game.CurrentSceneIndex = n - 1;
        MainUI.Instance?.MainPanel?.SetActive(true);
        game.LoadSetting();
        game.InitSceneSetting();
    }
}
