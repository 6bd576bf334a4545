/*
 * Tests of how scene objects and data assets are copied by Instantiate. The nested components and
 * assets hold one field for each rule of copying: references inside the copied tree are redirected
 * to the copy, references to outside objects and data assets are kept, and serializable values and
 * lists are duplicated. Each test fills an original, copies it, and then compares or changes the
 * copy to show that the original isn't affected. The hooks Awake and OnEnable record what they
 * saw, which proves that the fields were filled before they ran.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class CloneTests : HostedTest
{

    public sealed class Settings : DataAsset
    {
        public int Count;

        /// <summary>The <see cref="Count"/> seen by each run of the hook, to tell when and how often it ran.</summary>
        public List<int> CountsWhenEnabled { get; } = new();

        /// <summary>
        /// Create runs this while Count is still 0, whereas for a copy it runs with the copied
        /// value. The list is a property and isn't carried over, so a copy's record starts empty.
        /// </summary>
        protected override void OnEnable() => CountsWhenEnabled.Add(Count);
    }

    [Serializable]
    public sealed class Tuning
    {
        /// <summary>
        /// Starts at 1, so a copy that was merely constructed anew would be told apart from one
        /// that received the 3 set in the test.
        /// </summary>
        public float Gain = 1;
    }

    [Serializable]
    public struct Aim
    {
        public SceneObject? Target;
        public List<int> Steps;
        public Vector3 Offset;
    }

    public sealed class Aimer : Component
    {
        public Aim Aim;
    }

    /// <summary>
    /// Inside and Peer are pointed into the template's tree, Outside and Shared at objects beyond
    /// it. The other members cover nested objects, lists, callbacks and private state.
    /// </summary>
    public sealed class Wired : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Wired? Peer;
        public Settings? Shared;
        public Tuning Tuning = new();
        public List<Transform> Points = new();
        public CallbackList OnPing = new();
        /// <summary>
        /// Private, and copied only because of the attribute.
        /// </summary>
        [Serialized] private int m_Secret;
        /// <summary>
        /// A property without the attribute, so a clone starts with the default 0 even when the
        /// template holds 9.
        /// </summary>
        public int RuntimeOnly { get; set; }
        public int Pings;

        public int Secret { get => m_Secret; set => m_Secret = value; }
        public void Ping() => Pings++;
        /// <summary>
        /// Records whether Inside was already set at this moment. The template's own value stays
        /// false, so true in a clone can come only from its Awake.
        /// </summary>
        protected override void Awake() => Woken = Inside is not null;
        public bool Woken;
    }

    [Fact]
    public void A_clone_is_a_deep_copy_whose_inner_references_point_into_the_copy()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = template.AddComponent<Wired>();
        var b = child.AddComponent<Wired>();
        var shared = DataAsset.Create<Settings>("shared");
        a.Inside = child;
        a.Outside = outside;
        a.Peer = b;
        a.Shared = shared;
        a.Tuning.Gain = 3;
        a.Points.Add(child.Transform);
        a.Secret = 7;
        a.RuntimeOnly = 9;
        a.OnPing.Persistent.Add(new PersistentCall { Target = b, MethodName = nameof(Wired.Ping) });
        Assert.False(a.Woken); // a template's components stay dormant

        var copy = SceneObject.Instantiate(template);
        var ca = copy.GetComponent<Wired>()!;
        // Found through the copy's own tree, so it serves as the reference for where Peer, Points
        // and the callback should lead.
        var cb = copy.Transform.Find("child")!.SceneObject.GetComponent<Wired>()!;

        Assert.NotSame(a, ca);
        Assert.Same(copy.Transform.Find("child")!.SceneObject, ca.Inside);
        Assert.Same(outside, ca.Outside);
        Assert.Same(cb, ca.Peer);
        Assert.Same(shared, ca.Shared);
        Assert.NotSame(a.Tuning, ca.Tuning);
        Assert.Equal(3, ca.Tuning.Gain);
        Assert.Same(cb.Transform, ca.Points.Single());
        Assert.Equal(7, ca.Secret);
        Assert.Equal(0, ca.RuntimeOnly);
        Assert.True(ca.Woken); // fields are wired before Awake
        Assert.Equal(new Vector3(0, 1, 0), cb.Transform.LocalPosition);
        Assert.Same(SceneManager.GetActiveScene(), copy.Scene);

        // The callback's target was redirected as well: the ping reaches the copied child and
        // leaves the template's child at zero.
        ca.OnPing.Invoke();
        Assert.Equal(1, cb.Pings);
        Assert.Equal(0, b.Pings);
    }

    [Fact]
    public void A_serializable_struct_is_copied_field_by_field_into_each_clone()
    {
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform);
        template.AddComponent<Aimer>().Aim = new Aim { Target = child, Steps = [1], Offset = new Vector3(1, 2, 3) };

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var aimA = a.GetComponent<Aimer>()!.Aim;
        var aimB = b.GetComponent<Aimer>()!.Aim;
        // Reading Aim copies the struct, but its Steps still refers to the list held by the first
        // clone. Adding to it would show up in the second clone or the template if they shared
        // that list.
        aimA.Steps.Add(2);

        Assert.Same(a.Transform.Find("child")!.SceneObject, aimA.Target);
        Assert.Same(b.Transform.Find("child")!.SceneObject, aimB.Target);
        Assert.Equal([1], aimB.Steps);
        Assert.Equal([1], template.GetComponent<Aimer>()!.Aim.Steps);
        Assert.Equal(new Vector3(1, 2, 3), aimB.Offset);
    }

    [Fact]
    public void A_data_asset_copy_runs_its_hook_and_is_independent()
    {
        var original = DataAsset.Create<Settings>("s");
        // Set after Create has run the hook, so the original's record stays at 0 while the copy's
        // shows 4.
        original.Count = 4;
        var copy = DataAsset.Instantiate(original);

        Assert.Equal([4], copy.CountsWhenEnabled); // once, after the fields were copied
        Assert.Equal([0], original.CountsWhenEnabled);
        copy.Count = 5;
        Assert.Equal(4, original.Count);
        Assert.Equal("s", copy.Name);
    }
}
