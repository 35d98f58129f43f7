/*
 * Each public method is one action an animation event can ask for; those that take an index look
 * it up through At in their own list, so the same number can mean a different object for each
 * action.
 */
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Animations;

/// <summary>What a content's animation events switch, destroy, sound and trigger, by index into stored lists.</summary>
public sealed class AnimationEventListener : Component
{
    public List<SceneObject?> ObjectsToActivate = [];
    public AudioSource? source;
    public List<SceneObject?> ObjectsToDisable = [];
    public List<SceneObject?> ObjectsToDestroy = [];
    public Animator? AnimatorToTrigger;

    /// <summary>
    /// Searches up the hierarchy for the SceneMasterPelmiko to flag; without one the call does
    /// nothing.
    /// </summary>
    public void AllowTransfer()
    {
        var master = GetComponentInParent<SceneMasterPelmiko>();
        if (master is not null) master.AssignmentGiven = true;
    }

    public void SetOn(int targetObjectID) => At(ObjectsToActivate, targetObjectID)?.SetActive(true);

    public void SetOff(int targetObjectID) => At(ObjectsToDisable, targetObjectID)?.SetActive(false);

    public void DestroyGameObject(int targetObjectID)
    {
        var target = At(ObjectsToDestroy, targetObjectID);
        if (target is not null) Destroy(target);
    }

    public void PlayAudio(AudioClip AudioID)
    {
        if (AudioID is not null) source?.PlayOneShot(AudioID);
    }

    public void TriggerAnimation(string AnimationTrigger) => AnimatorToTrigger?.SetTrigger(AnimationTrigger);

    /// <summary>
    /// An index outside the list gives null, like an empty slot, so callers skip it: with two
    /// entries, -1 and 2 both do nothing.
    /// </summary>
    private static SceneObject? At(List<SceneObject?> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : null;
}
