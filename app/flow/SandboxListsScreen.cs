/*
 * Builds and runs a screen with two pooled lists that draw on one shared supplier of entries.
 * BuildTemplate assembles an inactive hierarchy and hands its button, lists and notes to the
 * screen component. Once the screen runs, each update reads the range of live entries from both
 * lists and refreshes the note under each. SandboxListOwner sits on the same root and dresses an
 * element whenever a list asks for an index. The back button and the device's back press both end
 * in GoBack.
 */
using System.Globalization;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.App.Flow.SandboxPalette;

namespace Tilezoo.App.Flow;

/// <summary>
/// Two pooled lists of <see cref="ENTRY_COUNT"/> entries each, one scrolling down, one sideways: drag
/// either, or turn the wheel over it. Each keeps only the entries in its frame and one more at each end as
/// objects, and says so under it. Back, or Escape, returns to the screen it came from.
/// </summary>
public sealed class SandboxListsScreen : ScreenBase<SandboxListsScreen>, ISandboxTitled
{
    public const string SCREEN_NAME = "Lists";
    /// <summary>
    /// Feeds the owner's count and the total in the notes. The two headings in BuildTemplate spell
    /// out 10,000 as text, so they have to change along with it.
    /// </summary>
    public const int ENTRY_COUNT = 10_000;

    public string _title = "Pooled lists";

    public string _pTitle => _title;
    public Button? _backButton;
    public VerticalScrollingPooledList? _vertical;
    public HorizontalScrollingPooledList? _horizontal;
    public Text? _verticalNote;
    public Text? _horizontalNote;

    /// <summary>
    /// A count of -1 matches no real range, so the first Note call for each list writes its text.
    /// </summary>
    private int _shownFirstV = -2, _shownCountV = -1, _shownFirstH = -2, _shownCountH = -1;
    /// <summary>
    /// Shared by both lists, since a text depends only on first index and count. It gains one
    /// string per distinct range and keeps them for the screen's lifetime.
    /// </summary>
    private readonly Dictionary<long, string> _notes = new();

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        AddLayer(SandboxStatusBar._pInstance);
    }

    protected override void OnInitialise()
    {
        base.OnInitialise();
        if (_backButton != null) _backButton._pOnClick += GoBack;
    }

    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        GoBack();
        // Marks the press as used; SandboxMenuRecall, for one, ignores a press that is already
        // handled.
        isHandled = true;
    }

    public void GoBack() => NavigateBack();

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Note(_vertical, _verticalNote, ref _shownFirstV, ref _shownCountV);
        Note(_horizontal, _horizontalNote, ref _shownFirstH, ref _shownCountH);
    }

    // Rewritten only when the range moves; the texts of ranges seen before are kept.
    private void Note(ScrollingPooledListBase? list, Text? note, ref int shownFirst, ref int shownCount)
    {
        if (list == null || note == null) return;
        int first = list._pActiveElementFirst, count = list._pActiveElementCount;
        // This runs every frame for both lists, so an unchanged range leaves before any lookup or
        // text assignment.
        if (first == shownFirst && count == shownCount) return;
        shownFirst = first;
        shownCount = count;
        // First index in the upper 32 bits, count in the lower: first 5 and count 12 give
        // 21474836492. The uint cast keeps a negative count from sign-extending over the upper
        // half.
        long key = ((long)first << 32) | (uint)count;
        if (!_notes.TryGetValue(key, out string? text))
        {
            // Indices count from zero but people read from one, so the last entry's number is
            // first + count: first 1199 with 12 objects reads "entries 1,200–1,211 of 10,000: 12
            // objects".
            text = string.Format(CultureInfo.InvariantCulture, "entries {0:N0}–{1:N0} of {2:N0}: {3} objects", first + 1, first + count, ENTRY_COUNT, count);
            _notes[key] = text;
        }
        note._pText = text;
    }

    /// <summary>The inactive template the screen loader clones.</summary>
    public static SandboxListsScreen BuildTemplate(Transform parent)
    {
        SceneObject root = SandboxUi.ScreenRoot(SCREEN_NAME, parent, fades: true);
        Transform t = root._pTransform;
        SandboxUi.Fill("Background", t, BACKGROUND_ALT);
        Button back = SandboxUi.Button("Back Button", t, -380f, 160f, 220f, 96f, SAND, "<b>Back</b>", 40f, INK);
        SandboxUi.Label("Title", t, 60f, 150f, 600f, 116f, "<b>Pooled lists</b>", 66f, INK);

        SandboxListOwner owner = root.AddComponent<SandboxListOwner>(o => o._count = ENTRY_COUNT);

        // The down list: rows of a label on a card.
        SandboxUi.Label("Vertical Heading", t, 0f, 290f, 960f, 56f, "<b>10,000 rows</b>: drag up and down, or the wheel", 34f, INK_SOFT);
        Image vFrame = SandboxUi.Panel("Vertical Frame", t, 0f, 350f, 960f, 820f, CARD, 36f);
        SceneObject row = RowTemplate(t, 900f, 96f);
        var vObj = new SceneObject("Vertical List", vFrame._pTransform);
        SandboxUi.Fill(vObj.AddComponent<RectTransform>());
        VerticalScrollingPooledList vertical = vObj.AddComponent<VerticalScrollingPooledList>(l =>
        {
            l._owner = owner;
            l._listElementUIPrefab = row;
            // A row takes 96 + 12 = 108 units, so the 820-unit frame touches nine rows at most;
            // one spare at each end makes 11, within this pool.
            l._listElementUIPoolSize = 12;
            l._listPadding = new ScrollingPooledListBase.RectOffset(20, 20, 16, 16);
            l._listElementSpacing = 12f;
            l._listElementAllocPadding = 1;
        });
        Text vNote = SandboxUi.Label("Vertical Note", t, 0f, 1180f, 960f, 50f, "", 30f, INK_SOFT);

        // The sideways list: square tiles.
        SandboxUi.Label("Horizontal Heading", t, 0f, 1260f, 960f, 56f, "<b>10,000 tiles</b>: drag sideways, or the wheel", 34f, INK_SOFT);
        Image hFrame = SandboxUi.Panel("Horizontal Frame", t, 0f, 1320f, 960f, 260f, CARD, 36f);
        SceneObject tile = RowTemplate(t, 200f, 200f);
        var hObj = new SceneObject("Horizontal List", hFrame._pTransform);
        SandboxUi.Fill(hObj.AddComponent<RectTransform>());
        HorizontalScrollingPooledList horizontal = hObj.AddComponent<HorizontalScrollingPooledList>(l =>
        {
            l._owner = owner;
            l._listElementUIPrefab = tile;
            // A tile takes 200 + 16 = 216 units, so the 960-unit frame touches six at most; with
            // one spare at each end that is exactly 8. Smaller tiles or a wider frame need a
            // larger pool.
            l._listElementUIPoolSize = 8;
            l._listPadding = new ScrollingPooledListBase.RectOffset(20, 20, 30, 30);
            l._listElementSpacing = 16f;
            l._listElementAllocPadding = 1;
        });
        Text hNote = SandboxUi.Label("Horizontal Note", t, 0f, 1590f, 960f, 50f, "", 30f, INK_SOFT);

        root.SetActive(false);
        // OnInitialise and Note skip whatever is left null here: an unset button gets no click
        // handler and an unset list or note is not updated.
        return root.AddComponent<SandboxListsScreen>(s =>
        {
            s._backButton = back;
            s._vertical = vertical;
            s._horizontal = horizontal;
            s._verticalNote = vNote;
            s._horizontalNote = hNote;
            s._uiScreenDepth = SandboxScreenFlow.DEPTH_FULL_SCREEN;
        });
    }

    /// <summary>An entry: a rounded card with its number; kept inactive, the lists clone it.</summary>
    private static SceneObject RowTemplate(Transform parent, float width, float height)
    {
        // InitialiseElementUI relies on this shape: the Image on the entry's own object and the
        // Text on a child.
        Image face = SandboxUi.Panel("Entry Template", parent, 0f, 0f, width, height, SKY, 24f);
        RectTransform labelRect = SandboxUi.Stretch("Label", face._pTransform);
        labelRect._pSceneObject.AddComponent<Text>(x =>
        {
            x._fontSize = 40f;
            x._color = INK;
            x._alignment = Text.EAlignment.MIDDLE_CENTER;
            x._raycastTarget = false;
        });
        face._pSceneObject.SetActive(false);
        return face._pSceneObject;
    }
}

/// <summary>Supplies both sandbox lists: entry i shows its number on a colour of its own; the texts are made once.</summary>
public sealed class SandboxListOwner : Component, ScrollingPooledListBase.IOwner
{
    private static readonly Color[] COLORS = { SKY, SAND, SAGE, LILAC, CORAL };

    public int _count;
    private string[]? _labels;

    public int _pElementCount => _count;

    public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
    {
        // Built from _count at the first request and not rebuilt, so _count must be set before a
        // list asks for an entry and stay fixed afterwards.
        _labels ??= MakeLabels(_count);
        Image? face = elementUI.GetComponent<Image>();
        // Colours repeat every five entries: index 7 gives 7 % 5 = 2, which is SAGE.
        if (face != null) face._color = COLORS[elementIdx % COLORS.Length];
        Text? label = elementUI.GetComponentInChildren<Text>(true);
        // As uint a negative index becomes huge, so one comparison rejects both ends of the range;
        // the label then keeps its previous text.
        if (label != null && (uint)elementIdx < (uint)_labels.Length) label._pText = _labels[elementIdx];
    }

    /// <summary>
    /// Nothing to undo: the next InitialiseElementUI overwrites both colour and text.
    /// </summary>
    public void UninitialiseElementUI(SceneObject elementUI, int elementIdx)
    {
    }

    private static string[] MakeLabels(int count)
    {
        // A negative count gives an empty array instead of an exception.
        var labels = new string[Math.Max(0, count)];
        for (int i = 0; i < labels.Length; i++) labels[i] = "<b>" + (i + 1).ToString("N0", CultureInfo.InvariantCulture) + "</b>";
        return labels;
    }
}
