using Zorbe.Animations;
using Zorbe.AssetBundles;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Materials;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.PageTracking;

/// <summary>What an image target's content currently is.</summary>
public enum ContentVisibilityState
{
    NotVisible = 0,
    ContentVisible = 1,
    ContentVisibleInScreenSpace = 2,
}

/// <summary>
/// One printed page as an image target: reports the page to the scanner when it is seen, shows the page's 3D content
/// anchored on it, and moves that content to the screen once the content has handed out its assignment and the page
/// leaves the view. The scanner stays locked on the page while its content loads or is shown.
/// </summary>
public sealed partial class ZorbeTrackedPageHandler : Component, IZorbe3DApi
{
    public PageInfo? PageInfo;
    public BookInfo? BookInfo;

    internal SceneObject? _spawnedRootObject;
    internal ContentVisibilityState _state = ContentVisibilityState.NotVisible;
    internal SceneMasterPelmiko? _sceneMaster;

    // Each load is numbered; a delivery older than the newest one shown, or asked for before a hide, is destroyed.
    private int _loadsAsked;
    private int _newestShownLoad;
    private int _hiddenAfterLoad;
    private int _loadsRunning;

    /// <summary>The last reported status was tracked or extended tracked.</summary>
    public bool IsTracked { get; private set; }

    public ContentVisibilityState State => _state;

    /// <summary>Whether a load asked for on this page has not delivered yet.</summary>
    public bool IsLoading => _loadsRunning > 0;

    public void Load3DContent(string? contentUrl)
    {
        LockScanner();
        if (_spawnedRootObject is not null) return;
        if (string.IsNullOrEmpty(contentUrl))
        {
            DebugLogWrapper.DebugErrorMessage("No content address for the 3D link of page " + (PageInfo?.id ?? "(no page)"));
            ContentLoadNotice.Instance?.Show();
            BundleInitializedShowWithTracker(null);
            return;
        }
        var loader = SceneObject.Scene?.FindObjectOfType<BundleLoader>(includeInactive: true);
        if (loader is null)
        {
            DebugLogWrapper.DebugErrorMessage("No bundle loader in the scene; cannot show " + contentUrl);
            ContentLoadNotice.Instance?.Show();
            BundleInitializedShowWithTracker(null);
            return;
        }
        var commonUrl = BookInfo?.commonContent.GetUrlForCurrentPlatform();
        var load = ++_loadsAsked;
        _loadsRunning++;
        loader.LoadBundleAsync(commonUrl, contentUrl, spawned =>
        {
            _loadsRunning--;
            Deliver(load, spawned);
        });
    }

    private void Deliver(int load, SceneObject? spawned)
    {
        if (load <= _hiddenAfterLoad || load < _newestShownLoad || IsDestroyed)
        {
            // Asked for before the content was hidden, or overtaken by a later load: nobody shows it.
            if (spawned is not null) Destroy(spawned);
            return;
        }
        if (spawned is null && _spawnedRootObject is not null) return; // an earlier load's content stays
        if (spawned is not null)
        {
            if (_spawnedRootObject is not null) RemoveShownContent();
            _newestShownLoad = load;
        }
        BundleInitializedShowWithTracker(spawned);
    }

    public void BundleInitializedShowWithTracker(SceneObject? spawnedRootObject)
    {
        if (spawnedRootObject is null)
        {
            DebugLogWrapper.DebugErrorMessage("Didn't spawn any 3D-content?");
            _state = ContentVisibilityState.NotVisible;
            if (IsLoading) return;
            ReleaseScanner();
            // Back to the page in the navigator, where the notice says why nothing appeared.
            UiManager.Instance?.SetUiState(UiState.ShowingBookPageNavigator);
            return;
        }

        AssetBundleEditorUtil.FixShadersForEditor(spawnedRootObject, ExtraParamsShaderEnum.SIMPLE);
        FixEyesAnimations.instance?.FixEyeForTemplate(spawnedRootObject);

        _spawnedRootObject = spawnedRootObject;
        spawnedRootObject.SetParent(SceneObject, worldPositionStays: true);
        if (!IsTracked)
        {
            Hide3DContent();
            return;
        }

        spawnedRootObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        spawnedRootObject.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        _sceneMaster = spawnedRootObject.GetComponentInChildren<SceneMasterPelmiko>();
        if (_sceneMaster is not null)
        {
            DebugLogWrapper.DebugMessage("Starting SceneMasterPelmiko in spawned object");
            _sceneMaster.startShow();
        }
        else
        {
            DebugLogWrapper.DebugMessage("No scene master in book. This is OK if 3d-content doesn't need to do anything fancy.");
        }
        _state = ContentVisibilityState.ContentVisible;
    }

    public void Move3DContentToScreenSpace()
    {
        _state = ContentVisibilityState.ContentVisibleInScreenSpace;
        _spawnedRootObject?.GetComponentInChildren<SceneMasterPelmiko>()?.transferToScreen();
    }

    public void Hide3DContent()
    {
        _hiddenAfterLoad = _loadsAsked;
        RemoveShownContent();
        _state = ContentVisibilityState.NotVisible;
        ReleaseScanner();
    }

    private void RemoveShownContent()
    {
        // Once pinned to the camera the screen part is no longer inside the spawned object.
        if (_sceneMaster?.ObjectToEnable is { IsDestroyed: false } screenPart) Destroy(screenPart);
        if (_spawnedRootObject is not null) Destroy(_spawnedRootObject);
        _spawnedRootObject = null;
        _sceneMaster = null;
    }

    private void LockScanner()
    {
        var scanner = ZorbePageScanner.Instance;
        if (scanner is not null) scanner.LockedOnPage = this;
    }

    private void ReleaseScanner()
    {
        var scanner = ZorbePageScanner.Instance;
        if (scanner is not null && scanner.LockedOnPage == this) scanner.LockedOnPage = null;
    }
}
