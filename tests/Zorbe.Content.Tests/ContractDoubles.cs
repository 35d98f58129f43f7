/*
 * Provides small component types for content to refer to by name, with public fields for the
 * reader to fill and methods for animation events to call. ContractTypes.Options registers them in
 * a ComponentTypes and returns reader options holding it. Type and field names, with their exact
 * case and underscores, are the keys used in manifests, so renaming one breaks the content that
 * mentions it. Methods with an effect worth checking record it in a counter, a list or a field.
 */
using Zorbe.Content.Components;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Tests;

// Test doubles of the system's content components: the type names and stored fields content refers to. The system
// registers its own types under these names; tests register these.

public sealed class SceneMasterPelmiko : Component
{
    /// <summary>
    /// References to components and objects are nullable and stay null when the content gives no
    /// value.
    /// </summary>
    public Animator? AnimatorToTrigger;
    public int AssignmentID;
    public bool CharacterIntroducedBefore;
    public bool AssignmentGiven;
    public List<SceneObject> ObjectsToDisable = [];
    public SceneObject? ObjectToEnable;
    public Animator? ScreenSpaceCharacterAnimator;
    public Animator? CameraFlashAnimator;
    public SceneObject? CameraUI;
    public int PhotosTaken;

    public void photoTaken() => PhotosTaken++;
}

public sealed class AnimationEventListener : Component
{
    public List<SceneObject> ObjectsToActivate = [];
    public AudioSource? source;
    public List<SceneObject> ObjectsToDisable = [];
    public List<SceneObject> ObjectsToDestroy = [];
    public Animator? AnimatorToTrigger;
    /// <summary>
    /// Holds one line per call in call order, with the argument appended, so a test can compare the
    /// whole sequence, for example "SetOn 2".
    /// </summary>
    public List<string> Calls = [];

    public void AllowTransfer() => Calls.Add("AllowTransfer");

    public void SetOn(int targetObjectID)
    {
        Calls.Add($"SetOn {targetObjectID}");
        // The event's integer is an index into ObjectsToActivate. A value outside the list is
        // still recorded above but activates nothing.
        if (targetObjectID >= 0 && targetObjectID < ObjectsToActivate.Count) ObjectsToActivate[targetObjectID].SetActive(true);
    }

    public void PlayAudio(AudioClip AudioID) => Calls.Add($"PlayAudio {AudioID.Name}");
}

public sealed class ShapeKeyDriver : Component
{
    /// <summary>
    /// The lower-case spelling matters: manifests address this field as "skinnedMeshRenderer".
    /// </summary>
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public List<SceneObject> drivers = [];
    public float _offsetValue;
    public float ScaleMultiplier;
}

public sealed class EyeUVOffset : Component
{
    public System.Numerics.Vector2 _UvOffset;
    public System.Numerics.Vector2 _UvOffsetUser;
    public System.Numerics.Vector2 _scaleOffset;
    public SceneObject? DEF_eyeBone;
    public SceneObject? ORG_eyeBone;
    public float _movementMult;
}

/// <summary>
/// The numbers are fixed because content may store an enum by value as well as by name.
/// </summary>
public enum _Horizontals { Left = 0, Center = 1, Right = 2 }

public enum _Verticals { Top = 0, Middle = 1, Bottom = 2 }

public sealed class ConnectToCamera : Component
{
    public System.Numerics.Vector3 _TransformOffsetXYZ;
    public _Horizontals JustifyHorizontal;
    public _Verticals JustifyVertical;
    /// <summary>
    /// The initial value remains when a manifest leaves the field out; the round-trip test relies
    /// on this 3.
    /// </summary>
    public float _DistanceFromCamera = 3;
}

public sealed class Restart : Component
{
    public int Restarts;

    public void RestartGame() => Restarts++;
}

public sealed class AssetBundleLoader : Component
{
    public List<string> BundleURLs = [];
    public int version;
    public string SceneName = "";

    /// <summary>
    /// Only notes the requested path in SceneName; nothing is downloaded.
    /// </summary>
    public void AssetBundleDownload(string _ScenePath) => SceneName = _ScenePath;
}

internal static class ContractTypes
{
    public static BundleReaderOptions Options()
    {
        // A new registry on each call, so a test may change its options without affecting others.
        var types = new ComponentTypes();
        // A component added above is unknown to the reader until it is listed here.
        foreach (var t in new[] { typeof(SceneMasterPelmiko), typeof(AnimationEventListener), typeof(ShapeKeyDriver), typeof(EyeUVOffset),
                     typeof(ConnectToCamera), typeof(Restart), typeof(AssetBundleLoader) })
            types.Register(t);
        return new BundleReaderOptions { Components = types };
    }
}
