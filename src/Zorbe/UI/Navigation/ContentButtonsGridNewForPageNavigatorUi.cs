using System.Collections;
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.Model;

namespace Zorbe.UI.Navigation;

/// <summary>
/// Lays the displayed page's links over the page picture as icon buttons on a W x H grid; each link names its cell
/// (locationX, locationY from 1), so the icon sits where the printed page shows the matching content.
/// </summary>
public sealed class ContentButtonsGridNewForPageNavigatorUi : Component
{
    internal const string EmptyCellName = "EmptyGridCell";
    private const float KeyboardClosingDelaySeconds = 0.2f;

    internal GridLayoutGroup? _grid;
    internal int _gridWidthInCells = 4;
    internal int _gridHeightInCells = 6;
    internal ContentButtonUi? _contentButtonTemplate;
    internal VirtualKeyboard? _virtualKeyboardRoot;

    public bool isKeyboardShown;
    private Routine? _keyboardClosingDelay;

    public GridLayoutGroup? Grid => _grid;

    protected override void Awake()
    {
        if (_grid is not null)
        {
            _grid.Constraint = GridConstraint.FixedColumnCount;
            _grid.ConstraintCount = _gridWidthInCells;
        }
        ResizeGrid();
        Show();
    }

    protected override void OnEnable()
    {
        if (_virtualKeyboardRoot is null) return;
        _virtualKeyboardRoot.OnShow += OnKeyboardShow;
        _virtualKeyboardRoot.OnHide += OnKeyboardHide;
    }

    protected override void OnDisable()
    {
        // The pending wait stops with the component; presses count again once it is back.
        if (_keyboardClosingDelay is not null) isKeyboardShown = false;
        _keyboardClosingDelay = null;
        if (_virtualKeyboardRoot is null) return;
        _virtualKeyboardRoot.OnShow -= OnKeyboardShow;
        _virtualKeyboardRoot.OnHide -= OnKeyboardHide;
    }

    private void OnKeyboardShow()
    {
        // A wait left from an earlier closing must not end the open keyboard's blocking.
        CancelKeyboardClosingDelay();
        isKeyboardShown = true;
    }

    private void OnKeyboardHide()
    {
        CancelKeyboardClosingDelay();
        if (IsActiveAndEnabled) _keyboardClosingDelay = StartRoutine(KeyboardClosingDelay());
        else isKeyboardShown = false;
    }

    private void CancelKeyboardClosingDelay()
    {
        StopRoutine(_keyboardClosingDelay);
        _keyboardClosingDelay = null;
    }

    private IEnumerator KeyboardClosingDelay()
    {
        yield return new WaitForSeconds(KeyboardClosingDelaySeconds);
        isKeyboardShown = false;
        _keyboardClosingDelay = null;
    }

    public void SetAspectRatio(float aspectRatioParam)
    {
        var fitter = _grid?.GetComponent<AspectRatioFitter>();
        if (fitter is not null) fitter.AspectRatio = aspectRatioParam;
    }

    public void ClearGrid()
    {
        if (_grid is null) return;
        var cells = _grid.SceneObject.Children.ToList();
        for (var i = cells.Count - 1; i >= 0; i--) DestroyImmediate(cells[i]);
    }

    public void ResizeGrid()
    {
        if (_grid is null) return;
        var rect = _grid.RectTransform;
        var w = _gridWidthInCells;
        var h = _gridHeightInCells;
        var sx = _grid.Spacing.X;
        var sy = _grid.Spacing.Y;
        _grid.CellSize = new Vector2((rect.Width - sx * (w + 1)) / w, (rect.Height - sy * (h + 1)) / h);
    }

    public void ShowContentButtons(ContainerForLinkInfoWithActions container)
    {
        ClearGrid();
        foreach (var record in container.listOfLinksWithActions) ShowContentButton(record.linkInfo, record.callback);
    }

    public void ShowContentButton(LinkInfo linkInfo, Action? buttonPressedCallback)
    {
        if (_contentButtonTemplate is null || _grid is null) return;
        // Made inside the grid; it is moved to its cell below and does not count as a cell until then.
        var button = Instantiate(_contentButtonTemplate, _grid.RectTransform);
        SetToGrid(button.SceneObject, linkInfo.locationX, linkInfo.locationY);
        // A link without an action still gets a callback: pressing its button does nothing, quietly.
        button.SetData(linkInfo, () =>
        {
            if (!isKeyboardShown) buttonPressedCallback?.Invoke();
        });
    }

    public void SetToGrid(SceneObject buttonObj, int cellX, int cellY)
    {
        if (_grid is null) return;
        var w = _gridWidthInCells;
        var index = cellX + w * (cellY - 1) - 1;
        if (index < 0 || index >= w * _gridHeightInCells)
        {
            DebugLogWrapper.DebugErrorMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Invalid positioning data for content button! X: {0}, Y: {1}", cellX, cellY));
            index = 0;
        }
        var grid = _grid.SceneObject;
        var cells = grid.Children.Where(c => c != buttonObj).ToList();
        while (cells.Count < index)
        {
            var empty = new SceneObject(EmptyCellName, isUi: true);
            empty.SetParent(grid, false);
            cells.Add(empty);
        }
        if (cells.Count > index) DestroyImmediate(cells[index]);
        buttonObj.Transform.SetParent(grid.Transform, false, index);
    }

    public void Show()
    {
        _grid?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        _grid?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }
}
