/*
 * Copies templates with Instantiate and checks what the copies point at. A reference to something
 * inside the template must lead to the matching part of the copy, while one to an outside object
 * stays as it is. Holder carries such references as single fields, lists, an array and
 * interface-typed fields, and notes what it sees on waking. A second test copies a particle
 * template twice and checks that the copies share no particles.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    public InstantiateTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "Declared as interfaces on purpose: copying must cope with that.")]
    private sealed class Holder : Component
    {
        public Transform? child;
        public Holder? peer;
        public GameObject? self;
        public GameObject? outside;
        public List<Transform> list = new();
        public Component[] array = Array.Empty<Component>();
        public IList<Transform> byInterface = new List<Transform>();
        public IReadOnlyList<Holder> asReadOnly = Array.Empty<Holder>();
        public Transform? childAtAwake;
        public int awakes;

        protected override void Awake()
        {
            awakes++;
            // Taken at wake time: if Awake ran before the references were set, this would not be
            // the copy's own child.
            childAtAwake = child;
        }
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_references_outside_the_template()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var outside = engine.CreateObject("outside");
        var template = engine.CreateTemplate("t");
        var child = engine.CreateObject("c", template.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        var h = template.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.child = child.transform;
        h.peer = h2;
        h.self = template;
        h.outside = outside;
        h.list.Add(child.transform);
        // One entry lies inside the template and one outside, so the copied list has to change the
        // first and keep the second.
        h.list.Add(outside.transform);
        // The child's holder comes before the root's, so the check on the copy covers the order of
        // the elements as well.
        h.array = new Component[] { h2, h };
        // The field type is an interface, so only the value itself tells the copier which kind of
        // collection it has to build.
        h.byInterface.Add(child.transform);
        h.asReadOnly = new[] { h2 };
        // Parent and child now point at each other, so copying has to cope with a cycle.
        h2.peer = h;

        var copy = engine.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var cc = copy.transform.GetChild(0);
        var ch2 = cc.gameObject.GetComponent<Holder>()!;

        Assert.Same(cc, ch.child);
        Assert.Same(ch2, ch.peer);
        Assert.Same(copy, ch.self);
        Assert.Same(outside, ch.outside);
        Assert.Equal(new[] { cc, outside.transform }, ch.list);
        // With a shared list, adding to the copy would change the template and all later copies.
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(new Component[] { ch2, ch }, ch.array);
        Assert.Same(ch, ch2.peer);
        Assert.Equal(new[] { cc }, ch.byInterface);
        Assert.Equal(new[] { ch2 }, ch.asReadOnly);
        Assert.Equal(new Vector3(1, 2, 0), cc.localPosition);

        // Awake ran once on the copy, with its references already in place; the template never woke.
        Assert.Equal((1, 1), (ch.awakes, ch2.awakes));
        Assert.Same(cc, ch.childAtAwake);
        Assert.Equal((0, 0), (h.awakes, h2.awakes));
        Assert.False(template.activeInHierarchy);
        // Copying must leave the template's own references alone, since further copies are made
        // from it.
        Assert.Same(child.transform, h.child);
        Assert.Same(h2, (Holder)h.array[0]);
    }

    [Fact]
    public void Copies_of_a_particle_template_keep_their_particles_apart()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var template = engine.CreateTemplate("burst");
        template.AddComponent<ParticleSystem>().burstCount = 8;
        var left = engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        var right = engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        // The systems stand 50 units apart and the checks allow a radius of 1, so a particle that
        // landed in the wrong system fails them.
        right.transform.position = new Vector3(50, 0, 0);

        left.Play();
        right.Play();
        host.Step();

        // Eight each: a shared store would show both bursts in one count.
        Assert.Equal((8, 8), (left.particleCount, right.particleCount));
        Assert.All(left.Particles.ToArray(), p => Assert.True(p.position.Length() < 1f));
        Assert.All(right.Particles.ToArray(), p => Assert.True(Vector2.Distance(p.position, new Vector2(50, 0)) < 1f));
    }
}
