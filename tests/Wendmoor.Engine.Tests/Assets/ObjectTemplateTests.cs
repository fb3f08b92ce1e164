/*
 * Tests how objects are built from JSON templates and copied from live objects.
 * ObjectTemplate.Parse reads the JSON and asks a lookup function, here the one from Assets, for
 * the sprites and sounds it names; Instantiate then makes objects from the template. Linker is a
 * component with the kinds of field that copying must treat differently: references inside and
 * outside the tree, a list and an asset. A rule running through the tests is that values are set
 * before a component wakes.
 */
using System.Numerics;

namespace Wendmoor.Engine.Tests.Assets;

[Collection("engine")]
public class ObjectTemplateTests
{
    public sealed class Linker : Component
    {
        public GameObject? target;
        public Transform? anchor;
        public List<int> numbers = new();
        public Sprite? picture;
        /// <summary>
        /// -1 marks that Awake has not run; afterwards it is the list length that Awake saw, which
        /// tells whether the values were filled in first.
        /// </summary>
        public int awokenWith = -1;
        protected internal override void Awake() => awokenWith = numbers.Count;
    }

    /// <summary>
    /// Shows the accepted spellings side by side: a type by short or full name, an asset as a plain
    /// string or as an object with an asset key, and a vector as an array or as an object that
    /// gives only some axes.
    /// </summary>
    private const string Json = """
        {
          "name": "hero", "layer": 3, "tag": "Player", "position": [1, 2, 0], "scale": [2, 2, 1],
          "components": [
            { "type": "SpriteRenderer", "sprite": "badge", "color": "ff000080", "sortingOrder": 4 },
            { "type": "Wendmoor.Engine.AudioSource", "clip": { "asset": "beep" }, "loop": true, "volume": 0.5 }
          ],
          "children": [
            { "name": "arm", "active": false, "position": { "x": 0.5 }, "rotation": [0, 0, 90],
              "components": [ { "type": "Animator", "defaultState": "idle",
                                "states": [ { "name": "idle", "speed": 2 } ] } ] }
          ]
        }
        """;

    private static (Sprite sprite, AudioClip clip, Func<string, Type, EngineObject?> assets) Assets()
    {
        var sprite = Sprite.Create(new Texture2D(8, 8));
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        // The lookup receives the name and the wanted type. badge is given out only as a Sprite,
        // beep for whatever type is asked, and another name gives null, which Parse reports as a
        // missing asset.
        return (sprite, clip, (name, type) => name switch { "badge" when type == typeof(Sprite) => sprite, "beep" => clip, _ => null });
    }

    [Fact]
    public void A_json_template_builds_objects_whose_components_have_their_values_before_they_wake()
    {
        using var t = new TestWorld();
        var (sprite, clip, assets) = Assets();
        // Parse does not throw on bad input; it returns null and puts the reason in error, which
        // is why error serves as the assertion message.
        var template = ObjectTemplate.Parse(Json, "hero.prefab", assets, out var error);
        Assert.True(template != null, error);
        // The template's own components can be read without building anything.
        Assert.Same(clip, template!.GetComponent<AudioSource>()!.clip);
        Assert.Null(GameObject.Find("hero"));

        var hero = EngineObject.Instantiate(template);
        Assert.Equal("hero(Clone)", hero.name);
        Assert.Equal((3, "Player"), (hero.layer, hero.tag));
        Assert.Equal(new Vector3(1, 2, 0), hero.transform.localPosition);
        var sr = hero.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, sr.sprite);
        Assert.Equal(4, sr.sortingOrder);
        // The last two hex digits of ff000080 are alpha: 0x80 is 128, and 128 / 255 = 0.502.
        Assert.Equal(0.502f, sr.color.a, 2);
        var source = hero.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying); // play-on-awake saw its clip
        Assert.Equal(0.5f, source.volume);
        // The arm is inactive, yet Find on the parent's transform still reaches it.
        var arm = hero.transform.Find("arm")!;
        Assert.False(arm.gameObject.activeSelf);
        // The JSON rotation is read as Euler angles in degrees, not as a quaternion.
        Assert.Equal(90f, arm.localEulerAngles.Z, 2);
        var animator = arm.gameObject.GetComponent<Animator>()!;
        Assert.Equal(2f, animator.states[0].speed);
        Assert.NotSame(template.GetComponent<AudioSource>(), source);

        var second = template.Instantiate();
        // Instances must not share the list, or changing one object's states would change the
        // other's.
        Assert.NotSame(animator.states, second.transform.Find("arm")!.gameObject.GetComponent<Animator>()!.states);
    }

    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchThing" } ] }""", "no component type NoSuchThing")]
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "bogus": 1 } ] }""", "has no value bogus")]
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "sortingOrder": "x" } ] }""", "number")]
    [InlineData("""{ "components": [ { "type": "SpriteRenderer", "sprite": "missing" } ] }""", "no Sprite asset named missing")]
    [InlineData("""{ "wings": 2 }""", "unknown key wings")]
    [InlineData("""{ "position": [1] }""", "3 numbers")]
    [InlineData("{", "")]
    public void Bad_templates_give_null_and_the_reason(string json, string reason)
    {
        using var t = new TestWorld();
        // Contains with an empty reason accepts whatever text is there, so the unclosed "{" case
        // asks for a null template and a non-null error, without fixing the parser's wording.
        Assert.Null(ObjectTemplate.Parse(json, "bad", Assets().assets, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Struct_values_such_as_particle_curves_are_written_as_objects()
    {
        using var t = new TestWorld();
        // Enum values are written by name. rateOverTime gives only its mode, so its constant is
        // expected to stay 0.
        const string json = """
            { "name": "sparks", "components": [ { "type": "Wendmoor.Engine.ParticleSystem",
              "main": { "loop": false, "startLifetime": { "mode": "TwoConstants", "constantMin": 0.4, "constantMax": 0.6 } },
              "emission": { "rateOverTime": { "mode": "Constant" }, "burstCount": 18 } } ] }
            """;
        var template = ObjectTemplate.Parse(json, "sparks.prefab", Assets().assets, out var error);
        Assert.True(template != null, error);
        var ps = template!.GetComponent<ParticleSystem>()!;
        Assert.Equal((ParticleSystemCurveMode.TwoConstants, 0.4f, 0.6f), (ps.main.startLifetime.mode, ps.main.startLifetime.constantMin, ps.main.startLifetime.constantMax));
        Assert.Equal((0f, 18), (ps.emission.rateOverTime.constantMax, ps.emission.burstCount));
    }

    [Fact]
    public void Instantiating_a_live_object_copies_its_tree_and_points_inner_references_at_the_copy()
    {
        using var t = new TestWorld();
        var (sprite, _, _) = Assets();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(3, 0, 0);
        var outside = new GameObject("outside");
        var link = root.AddComponent<Linker>();
        // The target lies inside the copied tree and the anchor outside it; that difference
        // decides below which reference is redirected and which is kept.
        link.target = child;
        link.anchor = outside.transform;
        link.numbers.AddRange(new[] { 1, 2, 3 });
        link.picture = sprite;

        var copy = EngineObject.Instantiate(root);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyChild = copy.transform.Find("child")!.gameObject;
        Assert.Same(copyChild, copyLink.target);
        Assert.Same(outside.transform, copyLink.anchor);
        Assert.Equal(new[] { 1, 2, 3 }, copyLink.numbers);
        // The list has equal contents but is a separate object, while the sprite, an asset, is
        // shared.
        Assert.NotSame(link.numbers, copyLink.numbers);
        Assert.Same(sprite, copyLink.picture);
        // 3 means the copy's Awake ran after its list was filled; the original's list was filled
        // only after AddComponent.
        Assert.Equal(3, copyLink.awokenWith);
        Assert.Equal(new Vector3(3, 0, 0), copyChild.transform.localPosition);
        Assert.Null(copy.transform.parent);
    }
}
