/*
 * Builds the motion clips for the home screen's buttons and the characters, and poses character
 * models for still pictures. A clip names its target by child path, so the order of children under
 * the animated object matters: "0" is the character's Model node. Characters calls Attach while
 * building a template, and its Pictures method calls Render on the finished one.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>The home-screen buttons' slide out / slide in states.</summary>
public static class HudAnimations
{
    /// <summary>Makes (or makes anew, for a window of another shape) the slide's states: out, in, and at rest on screen.</summary>
    public static void SetSlide(Animator anim, string outState, string inState, Vector2 onScreen, Vector2 offScreen)
    {
        anim.AddState(AnimationClip.Build(outState, 0.25f).MoveAnchored("", onScreen, offScreen, ease: Ease.Smooth));
        anim.AddState(AnimationClip.Build(inState, 0.25f).MoveAnchored("", offScreen, onScreen, ease: Ease.Smooth));
        // Starts and ends at the same point, so it holds the button in place without a visible
        // slide.
        anim.AddState(AnimationClip.Build("Rest", 0.01f).MoveAnchored("", onScreen, onScreen));
    }
}

/// <summary>The characters' idle breathing, walking bob and knock-down, switched by "isIdle" and "isDie".</summary>
public static class CharacterAnimations
{
    public static void Attach(SceneObject root, SceneObject model)
    {
        // The parameter is not needed: the clips find the model as root's first child.
        _ = model;
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("Idle", 1.6f)
            .Scale("0", new Vector3(1, 1, 1), new Vector3(1.03f, 0.96f, 1.03f), 0, 0.8f, Ease.Smooth)
            .Scale("0", new Vector3(1.03f, 0.96f, 1.03f), new Vector3(1, 1, 1), 0.8f, 1.6f, Ease.Smooth)
            .Rotate("0", Vector3.Zero, Vector3.Zero)
            .Loop());
        // Two bobs to one full sway, so each side gets a step. The constant Scale track clears any
        // squash left over from Idle.
        anim.AddState(AnimationClip.Build("Walk", 0.4f)
            .Move("0", Vector3.Zero, new Vector3(0, 0.12f, 0), 0, 0.1f, Ease.Smooth)
            .Move("0", new Vector3(0, 0.12f, 0), Vector3.Zero, 0.1f, 0.2f, Ease.Smooth)
            .Move("0", Vector3.Zero, new Vector3(0, 0.12f, 0), 0.2f, 0.3f, Ease.Smooth)
            .Move("0", new Vector3(0, 0.12f, 0), Vector3.Zero, 0.3f, 0.4f, Ease.Smooth)
            .Rotate("0", new Vector3(0, 0, -6), new Vector3(0, 0, 6), 0, 0.2f, Ease.Smooth)
            .Rotate("0", new Vector3(0, 0, 6), new Vector3(0, 0, -6), 0.2f, 0.4f, Ease.Smooth)
            .Scale("0", Vector3.One, Vector3.One)
            .Loop());
        // Not looped, as the fall happens once. The model turns about its feet, and the 0.3 lift
        // keeps the lying body from sinking into the floor.
        anim.AddState(AnimationClip.Build("Die", 0.45f)
            .Rotate("0", Vector3.Zero, new Vector3(-90, 0, 0), 0, 0.45f, Ease.Smooth)
            .Move("0", Vector3.Zero, new Vector3(0, 0.3f, -0.1f), 0, 0.45f)
            .Scale("0", Vector3.One, Vector3.One));
        anim.DefaultState = "Idle";
        // Names no source state, unlike the two below, and no transition here leads out of Die
        // again.
        anim.AddTransition("isDie", true, "Die");
        anim.AddTransition("isIdle", false, "Walk", from: "Idle");
        anim.AddTransition("isIdle", true, "Idle", from: "Walk");
        // With isIdle false, the default Idle would move straight on to Walk.
        anim.SetBool("isIdle", true);
    }
}

/// <summary>Shop and result-panel pictures rendered from the character models.</summary>
public static class CharacterPictures
{
    public static Picture Render(SceneObject template, bool knockedDown)
    {
        // Posing a clone keeps the cached template upright for its other users.
        var pose = SceneObject.CloneTemplate(template);
        var model = pose.GetChild(0);
        if (knockedDown)
        {
            // Set by hand to resemble the end of the Die clip, which is not played here.
            model.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-90, 0, 0));
            model.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        }
        var r = new PictureRenderer(256, 256) { Outline = true };
        r.FitView(pose, knockedDown ? 20f : 25f, knockedDown ? 40f : 12f);
        return r.Render(pose, knockedDown ? "Knocked down" : "Standing");
    }
}
