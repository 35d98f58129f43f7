using System.Collections;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.UI.Shell;

namespace Zorbe.Animations;

/// <summary>
/// The director of one content: starts its show, moves it from the page to the screen once the assignment has been
/// given, and runs the photo sequence. Field names are stored in content and must not change.
/// </summary>
public sealed class SceneMasterPelmiko : Component
{
    public Animator? AnimatorToTrigger;
    public int AssignmentID;
    public bool CharacterIntroducedBefore;
    public bool AssignmentGiven;
    public List<SceneObject?> ObjectsToDisable = [];
    public SceneObject? ObjectToEnable;
    public Animator? ScreenSpaceCharacterAnimator;
    public Animator? CameraFlashAnimator;
    public SceneObject? CameraUI;

    /// <summary>The nearest provider of photos above the scene master, found at start.</summary>
    public IZorbe3DApi? Zorbe3DApi { get; set; }

    /// <summary>Game seconds after a photo before the title bar comes back.</summary>
    internal const float TitleBarHiddenAfterPhoto = 1.0f;

    protected override void Start()
    {
        Zorbe3DApi = GetComponentInParent<IZorbe3DApi>();
        if (Zorbe3DApi is null) DebugLogWrapper.DebugErrorMessage("Zorbe 3D Api not in scene!");
        ContentParameters.Apply(AnimatorToTrigger, CharacterIntroducedBefore, AssignmentID);
        AssignmentGiven = false;
    }

    public void startShow() => AnimatorToTrigger?.SetTrigger("Jump");

    public void allowTransfer() => AssignmentGiven = true;

    public void transferToScreen()
    {
        if (!AssignmentGiven) return;
        ObjectToEnable?.SetActive(true);
        DisablePageObjects();
    }

    public void photoTaken()
    {
        UiManager.Instance?.HideTopBarTitleBar(true);
        ObjectToEnable?.SetActive(true);
        CameraUI?.SetActive(false);
        DisablePageObjects();
        Zorbe3DApi?.TakePhoto();
        ScreenSpaceCharacterAnimator?.SetTrigger("Photo");
        CameraFlashAnimator?.SetTrigger("Flash");
        StartRoutine(ShowTitleBarAfterPhoto());
    }

    private void DisablePageObjects()
    {
        foreach (var o in ObjectsToDisable) o?.SetActive(false);
    }

    private static IEnumerator ShowTitleBarAfterPhoto()
    {
        yield return new WaitForSeconds(TitleBarHiddenAfterPhoto);
        UiManager.Instance?.HideTopBarTitleBar(false);
    }
}
