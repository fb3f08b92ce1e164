using System.Numerics;
using static Wendmoor.Content.Village.Canvas;

namespace Wendmoor.Content.Village;

/// <summary>A villager in two views, front (walking down the screen) and back (walking up), each
/// with a four-frame walk cycle (legs stepping, arms swinging, body bobbing) and a two-frame idle
/// (breathing). Walking to the left is the same frames mirrored. Frames are named
/// "{actor}_{view}_{anim}_1_{n}" ("hero_front_walk_1_3"), the names the frame-clip player asks
/// its atlas for when the actor's prefix is "{view}_".</summary>
public static class CharacterArt
{
    public const int FrameWidth = 64, FrameHeight = 100, FootY = 92;
    public const int WalkFrames = 4, IdleFrames = 2;
    private static readonly Vector4 s_outline = new(0.08f, 0.06f, 0.06f, 0.95f);

    public sealed record Look(string Actor, string Tunic, string Hair, string Skin, string Trousers);

    public static IEnumerable<ArtPiece> Frames(Look look)
    {
        foreach (var view in new[] { "front", "back" })
        {
            for (int f = 0; f < WalkFrames; f++) yield return Frame($"{look.Actor}_{view}_walk_1_{f + 1}", look, view == "front", f, walking: true);
            for (int f = 0; f < IdleFrames; f++) yield return Frame($"{look.Actor}_{view}_idle_1_{f + 1}", look, view == "front", f, walking: false);
        }
    }

    private static ArtPiece Frame(string name, Look look, bool front, int frame, bool walking)
    {
        var c = new Canvas(FrameWidth, FrameHeight);
        var tunic = Hex(look.Tunic);
        var hair = Hex(look.Hair);
        var skin = Hex(look.Skin);
        var trousers = Hex(look.Trousers);
        var boots = new Vector4(0.25f, 0.16f, 0.1f, 1);
        float cx = FrameWidth / 2f;
        // Walk: contact, passing, contact (other leg), passing; idle: a breath.
        float swing = walking ? new[] { 1f, 0f, -1f, 0f }[frame] : 0f;
        float bob = walking ? (frame % 2 == 1 ? -2.5f : 0f) : (frame == 1 ? -1f : 0f);
        c.Ellipse(cx, FootY, 17, 5.5f, new Vector4(0, 0, 0, 0.3f));

        float hip = 62 + bob;
        // Legs: the forward leg's foot comes down lower on the screen in the front view and
        // higher in the back view; the lifted one is drawn shorter.
        for (int side = -1; side <= 1; side += 2)
        {
            float s = swing * side;
            float footY = FootY - 2 - Math.Max(0, -s) * 4 + (front ? s : -s) * 1.5f;
            var top = new Vector2(cx + side * 6, hip);
            var foot = new Vector2(cx + side * 6 + s * 1.5f, footY);
            c.Line(top, foot, 8, Shade(trousers, side < 0 ? 1.05f : 0.8f));
            c.Ellipse(foot.X, foot.Y, 5, 3.5f, boots);
        }
        // Arms behind the body in the back view are drawn first.
        void Arm(int side)
        {
            float s = swing * side;
            var shoulder = new Vector2(cx + side * 12, 41 + bob);
            var hand = new Vector2(cx + side * 14 - s * 1.5f, 60 + bob + s * (front ? -3 : 3));
            c.Line(shoulder, hand, 6.5f, Shade(tunic, side < 0 ? 0.95f : 0.75f));
            c.Ellipse(hand.X, hand.Y + 1, 3.3f, 3.3f, skin);
        }
        if (!front) { Arm(-1); Arm(1); }
        // Tunic: a trapezoid, lit on the left, with a belt.
        c.Polygon(new[] { new Vector2(cx - 12, 38 + bob), new Vector2(cx + 12, 38 + bob), new Vector2(cx + 15, 66 + bob), new Vector2(cx - 15, 66 + bob) },
            (x, _) => Shade(tunic, x < cx - 3 ? 1.08f : x > cx + 6 ? 0.78f : 0.95f));
        c.Line(new Vector2(cx - 14, 57 + bob), new Vector2(cx + 14, 57 + bob), 3, new Vector4(0.32f, 0.2f, 0.1f, 1));
        if (front) c.Ellipse(cx, 57 + bob, 2.2f, 1.8f, new Vector4(0.95f, 0.8f, 0.35f, 1));
        if (front) { Arm(-1); Arm(1); }
        // Head: skin sphere, hair on top (all over it from behind).
        float hy = 25 + bob;
        c.Ellipse(cx, hy, 12.5f, 13, (x, y) => Shade(skin, 1.05f - 0.25f * Math.Clamp((x - cx + 4) / 16f, 0, 1)));
        if (front)
        {
            c.Ellipse(cx, hy - 7, 13, 8, hair);
            c.Polygon(new[] { new Vector2(cx - 13, hy - 6), new Vector2(cx - 9, hy - 8), new Vector2(cx - 11, hy + 4) }, hair);
            c.Polygon(new[] { new Vector2(cx + 13, hy - 6), new Vector2(cx + 9, hy - 8), new Vector2(cx + 11, hy + 4) }, hair);
            c.Ellipse(cx - 4.5f, hy + 1, 1.7f, 2.2f, new Vector4(0.1f, 0.08f, 0.08f, 1));
            c.Ellipse(cx + 4.5f, hy + 1, 1.7f, 2.2f, new Vector4(0.1f, 0.08f, 0.08f, 1));
            c.Ellipse(cx - 7.5f, hy + 5, 2.2f, 1.3f, new Vector4(0.95f, 0.55f, 0.5f, 0.6f));
            c.Ellipse(cx + 7.5f, hy + 5, 2.2f, 1.3f, new Vector4(0.95f, 0.55f, 0.5f, 0.6f));
            c.Line(new Vector2(cx - 2.5f, hy + 7), new Vector2(cx + 2.5f, hy + 7), 1.2f, new Vector4(0.45f, 0.2f, 0.15f, 1));
        }
        else
        {
            c.Ellipse(cx, hy - 1, 13, 13.5f, (x, _) => Shade(hair, x < cx ? 1.05f : 0.8f));
        }
        c.Outline(s_outline);
        return new ArtPiece(name, c, new Vector2(0.5f, (FrameHeight - FootY) / (float)FrameHeight));
    }
}
