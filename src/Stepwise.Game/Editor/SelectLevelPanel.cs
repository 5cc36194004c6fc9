namespace Stepwise.Game.Editor;

/// <summary>
/// The level selection: one page per chapter of the curriculum (up to nine levels, three by
/// three) on a page strip that scrolls sideways, a dot per page marking the current one, and a
/// snap to the next or previous page once a drag has covered a tenth of a page. The page's
/// chapter title shows above the board and its progress ("3 of 6 won") below it, in the game's
/// language. Items look won, current or locked; a tap on an unlocked one opens that level. The
/// keyboard walks the grid and turns the pages too: past a page's edge the focus goes on to the
/// neighbouring page, as far as there are unlocked levels. Without chapters the pages hold nine.
/// </summary>
[FieldNames]
public sealed class SelectLevelPanel : SingleComponent<SelectLevelPanel>, IFocusContainer
{
    /// <summary>Items on one page.</summary>
    public const int PageSize = 9;

    /// <summary>Height of the page strip.</summary>
    public const float StripHeight = 842.7f;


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

    // Page and cell of each item, from the chapters; the first item of each page.
    [NonSerialized]
    private List<(int Page, int Cell)> _places = [];

    [NonSerialized]
    private List<int> _pageStarts = [];

    [NonSerialized]
    private Curriculum? _curriculum;

    [NonSerialized]
    private (int Page, int Win, int WonAll) _shownHeading = (-1, -1, -1);

    public Vec2 GridSize { get; set; } = new(165f, 208f);

    public float PageWidth { get; set; } = 550f;

    public Vec2 OffsetSize { get; set; } = new(10f, 10f);

    public Vec2 StartPos { get; set; }

    /// <summary>Template of a page dot, with children "page_bg_0" and "page_bg_1".</summary>
    public GameObject? DotItem { get; set; }

    public GameObject? DotGrid { get; set; }

    public ScrollPro? Scroll { get; set; }

    /// <summary>The current page; setting it clamps to the pages there are.</summary>
    public int CurPage
    {
        get => _curPage;
        set => _curPage = Math.Clamp(value, 0, Math.Max(0, Pages - 1));
    }

    /// <summary>One page per chapter (ceil(items / 9) without chapters).</summary>
    public int Pages => _pageStarts.Count;

    /// <summary>The chapters the pages show.</summary>
    public Curriculum? Curriculum => _curriculum;

    /// <summary>The page that holds item <paramref name="k"/>.</summary>
    public int PageOf(int k) => k >= 0 && k < _places.Count ? _places[k].Page : 0;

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

        var (page, cell) = _places[k];
        var row = cell / 3;
        var column = cell % 3;
        int target;
        if (tab)
        {
            // The items are in reading order already.
            target = direction.X > 0f ? k + 1 : k - 1;
        }
        else if (direction.X > 0f)
        {
            // Along the row, then on to the same row of the next page (its first item when that page is short of it).
            target = column < 2 && ItemAt(page, cell + 1) >= 0 ? k + 1
                : page + 1 < Pages ? Math.Max(ItemAt(page + 1, row * 3), ItemAt(page + 1, 0))
                : -1;
        }
        else if (direction.X < 0f)
        {
            target = column > 0 ? k - 1
                : page > 0 ? Math.Min(ItemAt(page - 1, (row * 3) + 2) is var t and >= 0 ? t : int.MaxValue, _pageStarts[page] - 1)
                : -1;
        }
        else
        {
            target = ItemAt(page, cell + (direction.Y > 0f ? 3 : -3));
            if (target < 0)
            {
                return null;
            }
        }

        if (target < 0 || target >= _selectItems.Count)
        {
            return null;
        }

        var targetPage = _places[target].Page;
        if (targetPage != _curPage)
        {
            if (_pageStarts[targetPage] > (MainGame.Instance?.WinIndex ?? 0))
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
            var (page, cell) = _places[k];
            var column = cell % 3;
            var row = cell / 3;
            _selectItems[k].Transform.LocalPosition = new Vec3(
                StartPos.X + (column * (GridSize.X + OffsetSize.X)) + (page * PageWidth),
                (-row * (GridSize.Y + OffsetSize.Y)) - StartPos.Y,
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
            // A level a new order put before the furthest one is open but not won yet.
            var item = _selectItems[k];
            var won = k < w && !IsUnwon(k);
            item.Find("bg_yx")?.SetActive(won);
            item.Find("bg_dq")?.SetActive(k <= w && !won);
            item.Find("bg_wx")?.SetActive(k > w);
        }
    }

    /// <summary>Marks the current page's dot and shows its chapter's title and progress.</summary>
    public void RefreshPage()
    {
        for (var d = 0; d < _dotItems.Count; d++)
        {
            _dotItems[d].Find("page_bg_0")?.SetActive(d != _curPage);
            _dotItems[d].Find("page_bg_1")?.SetActive(d == _curPage);
        }

        RefreshHeading();
    }

    /// <summary>Levels of chapter <paramref name="page"/> won, and its levels.</summary>
    public (int Won, int Of) ChapterProgress(int page)
    {
        if (_curriculum is null || page < 0 || page >= _curriculum.Chapters.Count || MainGame.Instance is not { } game)
        {
            return (0, 0);
        }

        var levels = _curriculum.Chapters[page].Levels;
        var all = World.Settings.GetInt(MainGame.WinGameKey, 0) == 1;
        return (levels.Count(id => (all || id < game.WinIndex) && !IsUnwon(id)), levels.Count);
    }

    private bool IsUnwon(int id) => MainGame.Instance?.ActiveSet.IsShipped == true && LevelOrderMigration.IsUnwon(World.Settings, id);

    // The title names the chapter ("Chapter 4: Loops"); untitled pages keep "Choose a level". Both
    // labels follow a change of language by themselves: the title's argument reads the language.
    private void RefreshHeading()
    {
        var heading = (_curPage, MainGame.Instance?.WinIndex ?? 0, World.Settings.GetInt(MainGame.WinGameKey, 0));
        if (heading == _shownHeading || _curriculum is null || _curriculum.Chapters.Count == 0)
        {
            return;
        }

        _shownHeading = heading;
        var chapter = _curriculum.Chapters[Math.Clamp(_curPage, 0, _curriculum.Chapters.Count - 1)];
        if (GameObject.Find("Title")?.GetComponent<Label>() is { } title)
        {
            if (chapter.Title.Length > 0)
            {
                title.SetKey(TextKeys.LevelsChapter, _curPage + 1, chapter.TitleFor(World.Texts));
            }
            else
            {
                title.SetKey(TextKeys.LevelsTitle);
            }
        }

        if (GameObject.Find("Progress")?.GetComponent<Label>() is { } progress)
        {
            var (won, of) = ChapterProgress(_curPage);
            progress.SetKey(TextKeys.LevelsChapterWon, won, of);
        }
    }

    protected override void Created()
    {
        base.Created();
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
            _pageRect.AnchoredPosition = new Vec2(-PageWidth * PageOf(w), 0f);
        }

        // The strip jumped to the current level's page: the dots, the page and any snap still
        // under way must follow it, or the dots mark another page and a snap pulls the strip back.
        _shownHeading = (-1, -1, -1);
        CurPage = PageOf(w);
        _targetX = -PageWidth * _curPage;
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

    private void TryBuild()
    {
        if (_built || MainGame.Instance is not { } game || MainUI.Instance is not { } ui || ui.LevelItem is not { } template)
        {
            return;
        }

        _built = true;
        _pageRect = ui.PageItem;
        if (Scroll is not null)
        {
            Scroll.OnDragEnd.AddListener(OnDragEnd);
            Scroll.OnDragBegin.AddListener(OnDragBegin);
        }

        _curriculum = game.Curriculum.Chapters.Sum(c => c.Levels.Count) == game.Scenes.Count ? game.Curriculum : Curriculum.PagesOfNine(game.Scenes.Count);
        for (var page = 0; page < _curriculum.Chapters.Count; page++)
        {
            _pageStarts.Add(_places.Count);
            for (var cell = 0; cell < _curriculum.Chapters[page].Levels.Count; cell++)
            {
                _places.Add((page, cell));
            }

            if (DotItem is not null)
            {
                var dot = GameObject.Instantiate(DotItem, DotGrid);
                dot.SetActive(true);
                _dotItems.Add(dot);
            }
        }

        var n = 1;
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

            var level = n;
            item.GetComponent<Button>()?.OnClick.AddListener(() => OnLevelClick(level));
            n++;
        }

        if (_pageRect is not null)
        {
            _pageRect.Size = new Vec2(PageWidth * Pages, StripHeight);
        }

        RefreshUI();
        RefreshState(-1);
        RefreshPage();
    }

    // Item of <paramref name="cell"/> on <paramref name="page"/>, or -1 where the page has none.
    private int ItemAt(int page, int cell)
    {
        if (page < 0 || page >= Pages || cell < 0)
        {
            return -1;
        }

        var k = _pageStarts[page] + cell;
        var end = page + 1 < Pages ? _pageStarts[page + 1] : _selectItems.Count;
        return cell < PageSize && k < end ? k : -1;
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
        SnapTo((int)MathF.Floor(((-x - StartPos.X) / PageWidth) + bias));
    }

    private void SnapTo(int page)
    {
        CurPage = page;
        _endDragAnimation = 1f;
        _targetX = -PageWidth * _curPage;

        // The snap moves the strip itself; the scroll view's own coasting would fight it.
        Scroll?.StopMovement();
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
