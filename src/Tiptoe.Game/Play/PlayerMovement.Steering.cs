/*
 * Moves the character by hoz and ver, turned to suit the camera's position, as a second route
 * beside the stick handling in OnUpdate. UpdateMoveJoystick passes the input through
 * ConvertWithCamera, which gets its turn from SignedAngle, then moves, faces and updates
 * animation, sound and home-screen objects. Both routes share playAtOnce, so whichever moves the
 * character first uses up the start sound.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class PlayerMovement
{
    // ---- camera-relative steering (for content that drives hoz and ver) --------------------------

    /// <summary>Moves and faces the character from <see cref="hoz"/> and <see cref="ver"/> relative to the main camera.</summary>
    public void UpdateMoveJoystick()
    {
        var cam = SceneObject.FindWithTag("MainCamera");
        var c = cam != null ? cam.Transform.Position : Vector3.Zero;
        var r = ConvertWithCamera(c, hoz, ver);
        // The turned input's second component becomes world Z, keeping the step level.
        var d = MathUtil.NormalizeOrZero(new Vector3(r.X, 0, r.Y));
        Transform.Translate(d * moveSpeed * Time.DeltaTime);
        Transform.LookAt(Transform.Position + d);
        if (d == Vector3.Zero)
        {
            SetMute(WalkSource, true);
            Anim?.SetBool("isIdle", true);
            return;
        }

        var home = Home;
        int level = SelectedLevel;
        PlayButtonState("SettingButton", "SettingBtnOut");
        PlayButtonState("SkinButton", "SkinBtnOut");
        home?.homeBtn.SetActive(true);
        // Multiples of 5 below 30 take the bonus branch: 10 does, while 12 and 30 do not.
        if (level % 5 != 0 || level >= 30)
        {
            if (!playAtOnce)
            {
                playAtOnce = true;
                Sounds?.PlaySound("TapToStart");
            }
        }
        else if (!playAtOnce)
        {
            playAtOnce = true;
            Sounds?.PlaySound("BonusPanel");
            if (home != null)
            {
                home.bonusLevelPanel.SetActive(true);
                home.homeBtn.SetActive(false);
                Timer.Schedule(this, 1f, () =>
                {
                    home.bonusLevelPanel.SetActive(false);
                    home.homeBtn.SetActive(false);
                });
            }
        }
        home?.touchAndPlayObj.SetActive(false);
        SetMute(MusicSource, true);
        // When sound is not allowed, the walk source keeps its present mute state.
        if (SoundAllowed(home)) SetMute(WalkSource, false);
        Anim?.SetBool("isIdle", false);
    }

    /// <summary>(hor, ver) turned so that straight up points from the camera toward the world origin.</summary>
    private Vector2 ConvertWithCamera(Vector3 cameraPos, float hor, float ver)
    {
        var n = MathUtil.NormalizeOrZero(new Vector2(hor, ver));
        // With the camera straight above the origin this is zero, SignedAngle gives 0 and the
        // input stays unturned.
        var g = MathUtil.NormalizeOrZero(new Vector2(-cameraPos.X, -cameraPos.Z));
        float a = SignedAngle(g, new Vector2(0, 1));
        // The angle runs from g to up, so its negative turns up onto g: a camera at X = 10, Z = 0
        // gives g = (-1, 0), a = -90, and (0, 1) becomes (-1, 0).
        float theta = a * -MathUtil.Deg2Rad;
        return new Vector2(n.X * MathF.Cos(theta) - n.Y * MathF.Sin(theta), n.X * MathF.Sin(theta) + n.Y * MathF.Cos(theta));
    }

    /// <summary><paramref name="v"/> turned counterclockwise by <paramref name="angle"/> degrees.</summary>
    public Vector2 RotateVector(Vector2 v, float angle)
    {
        float theta = angle * MathUtil.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(theta) - v.Y * MathF.Sin(theta), v.X * MathF.Sin(theta) + v.Y * MathF.Cos(theta));
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counterclockwise positive, in [-180, 180].</summary>
    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the ratio just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        float unsigned = MathF.Acos(dot) * MathUtil.Rad2Deg;
        float cross = from.X * to.Y - from.Y * to.X;
        // Exactly opposite vectors have a cross of 0 and yield +180.
        return cross < 0f ? -unsigned : unsigned;
    }
}
