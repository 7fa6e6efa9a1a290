/*
 * Checks trigger contacts, ray casts and camera projection by placing colliders in a headless
 * world and stepping it. For contacts, small components note the enter, stay and exit messages
 * they are sent during fixed steps, and the tests compare these notes with times, pairs or
 * sequences worked out from the geometry. Ray casts are called directly, with no frame run
 * beforehand. The camera test links the two sides by sending a ray through a projected screen
 * point and expecting to hit the object there.
 */
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Contacts : MonoBehaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.name + "@" + Time.fixedTime.ToString("0.00", CultureInfo.InvariantCulture));
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.name + "@" + Time.fixedTime.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private sealed class MarksOnEnter : MonoBehaviour
    {
        public int Entered;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Entered++;
            gameObject.AddComponent<Contacts>(); // the object's components change during delivery
        }
    }

    [Fact]
    public void AContactHandlerThatAddsAComponentDoesNotBreakTheFrame()
    {
        // Both objects sit at the origin and overlap from the first step. Only the aim is a
        // trigger, yet the handler is on the target: one trigger in the pair is enough for both
        // sides to be told.
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>().radius = 0.5f;
        var marker = target.AddComponent<MarksOnEnter>();
        var aim = new GameObject("aim");
        aim.AddComponent<SphereCollider>().isTrigger = true;

        _host.RunFrames(5);

        // The contact lasts through the run but may be entered only once, even though the handler
        // changed the component list during delivery.
        Assert.Equal(1, marker.Entered);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>Does something to the world on its first stay, while the step is still delivering contacts.</summary>
    private sealed class ActsOnStay : MonoBehaviour
    {
        public Action<ActsOnStay>? Act;
        protected internal override void OnTriggerStay(Collider other)
        {
            var act = Act;
            // Cleared before the call, so the action runs once even if it throws or leads to
            // another stay.
            Act = null;
            act?.Invoke(this);
        }
    }

    /// <summary>
    /// The last value names whose contacts must end. "other" and "actor" mean that object lost its
    /// contacts, "silenced" adds that it no longer hears messages itself, and "none" means every
    /// contact goes on.
    /// </summary>
    public static IEnumerable<object[]> StayActions() => new[]
    {
        new object[] { "destroy the other now", (Action<GameObject, GameObject>)((_, other) => EngineObject.DestroyImmediate(other)), "other, silenced" },
        new object[] { "destroy the other later", (Action<GameObject, GameObject>)((_, other) => EngineObject.Destroy(other)), "other, silenced" },
        new object[] { "disable the other's collider", (Action<GameObject, GameObject>)((_, other) => other.GetComponent<Collider>()!.enabled = false), "other" },
        new object[] { "deactivate the other", (Action<GameObject, GameObject>)((_, other) => other.SetActive(false)), "other, silenced" },
        new object[] { "remove its own collider now", (Action<GameObject, GameObject>)((self, _) => EngineObject.DestroyImmediate(self.GetComponent<Collider>())), "actor" },
        new object[] { "add a handler to itself", (Action<GameObject, GameObject>)((self, _) => self.AddComponent<Contacts>()), "none" },
    };

    /// <summary>
    /// Three touching objects; the first stay delivered to "actor" changes the world mid-delivery. The step goes
    /// on, each contact that ended gets one exit the next step and no stay after it (a silenced side hears
    /// nothing more), the others stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(StayActions))]
    public void AHandlerChangingTheWorldDuringStayDeliveryEndsContactsCleanly(string what, Action<GameObject, GameObject> act, string ended)
    {
        // All three are triggers in a row at -0.5, 0 and 0.5. The outer two are 1 apart, and the
        // checks rely on that pair touching as well.
        GameObject Make(string name, float x)
        {
            var g = new GameObject(name);
            g.transform.position = new Vector3(x, 0, 0);
            g.AddComponent<SphereCollider>().isTrigger = true;
            return g;
        }
        var actor = Make("actor", 0);
        var other = Make("other", 0.5f);
        var third = Make("third", -0.5f);
        var actorLog = actor.AddComponent<Contacts>();
        var otherLog = other.AddComponent<Contacts>();
        var thirdLog = third.AddComponent<Contacts>();
        _host.RunFrames(2, 0.02f); // enter, then stay
        // Attached only after the enter and a first stay have been delivered, so the change falls
        // in the middle of an established contact.
        actor.AddComponent<ActsOnStay>().Act = self => act(self.gameObject, other);
        _host.RunFrames(4, 0.02f);

        Assert.Empty(_host.Exceptions);
        static string[] With(Contacts log, string name) => log.Events.Where(e => e.Contains(name)).Select(e => e.Split(':')[0]).ToArray();
        static void EndsOnce(string[] events)
        {
            // Exactly one exit, and nothing after it: a late stay or a second exit both fail.
            Assert.Single(events, "exit");
            Assert.Equal("exit", events[^1]);
        }
        Assert.True(what.Length > 0);
        if (ended == "none")
        {
            Assert.DoesNotContain(actorLog.Events.Concat(otherLog.Events).Concat(thirdLog.Events), e => e.StartsWith("exit", StringComparison.Ordinal));
            // Index 1 is the handler added during delivery; index 0 is the one attached at the
            // start.
            var added = actor.GetComponents<Contacts>()[1];
            Assert.NotEmpty(added.Events);
            Assert.All(added.Events, e => Assert.StartsWith("stay", e)); // from the next step on, and only stays
            return;
        }
        if (ended == "actor")
        {
            // The actor lost only its collider, so both neighbours hear it leave, while the
            // contact between third and other carries on.
            EndsOnce(With(otherLog, "actor"));
            EndsOnce(With(thirdLog, "actor"));
            Assert.DoesNotContain("exit", With(thirdLog, "other"));
            return;
        }
        EndsOnce(With(actorLog, "other"));
        EndsOnce(With(thirdLog, "other"));
        // An object whose collider was merely disabled still hears its side of the ending. A
        // destroyed or deactivated one is told nothing.
        if (ended == "other") EndsOnce(With(otherLog, "actor"));
        else Assert.DoesNotContain("exit", With(otherLog, "actor"));
        // The pair that was not touched by the action must survive on both sides, with a stay as
        // its latest event.
        Assert.DoesNotContain("exit", With(actorLog, "third"));
        Assert.Equal("stay", With(thirdLog, "actor")[^1]);
    }

    /// <summary>
    /// Keeps partner names as a set, so it tells which contacts were found but not how often they
    /// were reported.
    /// </summary>
    private sealed class Entered : MonoBehaviour
    {
        public readonly HashSet<string> With = new();
        protected internal override void OnTriggerEnter(Collider other) => With.Add(other.name);
    }

    /// <summary>
    /// A crowd of spheres, few of them triggers, many overlapping on x: the contacts found are exactly the
    /// touching pairs with a trigger in them, whatever lies between them in the sweep.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 0.2)]
    [InlineData(2, 60, 0.5)]
    [InlineData(3, 60, 0.05)]
    public void ContactsInACrowdAreExactlyTheTouchingPairsWithATrigger(int seed, int count, double triggerShare)
    {
        // A fixed seed repeats the same crowd in every run. Position, radius and trigger flag are
        // drawn in that order, so adding or moving a draw changes all that follow.
        var random = new Random(seed);
        var spheres = new List<(Entered log, Vector3 at, float r, bool trigger)>();
        for (var i = 0; i < count; i++)
        {
            var g = new GameObject("s" + i);
            // The x range is half that of y and z while radii run from 0.3 to 1, so many pairs
            // overlap on x without touching.
            var at = new Vector3((float)random.NextDouble() * 3, (float)random.NextDouble() * 6, (float)random.NextDouble() * 6);
            g.transform.position = at;
            var c = g.AddComponent<SphereCollider>();
            c.radius = 0.3f + (float)random.NextDouble() * 0.7f;
            c.isTrigger = random.NextDouble() < triggerShare;
            spheres.Add((g.AddComponent<Entered>(), at, c.radius, c.isTrigger));
        }
        // One fixed step is enough: spheres that overlap at the start enter in the first one.
        _host.RunFrames(1, 0.02f);

        for (var i = 0; i < count; i++)
        {
            var expected = new HashSet<string>();
            // Tests every other sphere by brute force, including those before i, so each pair is
            // verified from both of its sides.
            for (var j = 0; j < count; j++)
            {
                if (j == i || (!spheres[i].trigger && !spheres[j].trigger)) continue;
                var reach = spheres[i].r + spheres[j].r;
                // Comparing squares needs no root, and <= counts spheres that just meet as
                // touching.
                if (Vector3.DistanceSquared(spheres[i].at, spheres[j].at) <= reach * reach) expected.Add("s" + j);
            }
            // Set equality fails on a missed pair as well as on a surplus one.
            Assert.True(expected.SetEquals(spheres[i].log.With), $"s{i}: expected {string.Join(",", expected.Order())}, got {string.Join(",", spheres[i].log.With.Order())}");
        }
    }

    private sealed class Mover : MonoBehaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Moves by a fixed amount per step, 0.02 at 1 unit/s, so the crossing does not depend on
        /// frame length.
        /// </summary>
        protected override void FixedUpdate() => transform.position += Velocity * Time.fixedDeltaTime;
    }

    /// <summary>
    /// Every shape reaches 0.5 from its centre along x, so one set of expected times fits them all.
    /// The box gets there by its turn: a side of 0.7071 has a half diagonal of 0.7071 × 1.4142 / 2
    /// = 0.5.
    /// </summary>
    public static IEnumerable<object[]> Targets() => new[]
    {
        new object[] { "sphere", (Action<GameObject>)(g => g.AddComponent<SphereCollider>().radius = 0.5f) },
        new object[] { "box", (Action<GameObject>)(g => { g.transform.rotation = Mathf.Euler(0, 45, 0); g.AddComponent<BoxCollider>().size = new Vector3(0.7071f, 1, 0.7071f); }) },
        new object[] { "capsule", (Action<GameObject>)(g => { var c = g.AddComponent<CapsuleCollider>(); c.radius = 0.5f; c.height = 3; c.direction = 1; }) },
    };

    /// <summary>
    /// An aim of radius 0.25 moves along x at 1 unit/s from x = -2; a target of half-width 0.5 at the origin
    /// is touched for x in [-0.75, 0.75], i.e. from t = 1.25 s to t = 2.75 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void AimSweepingAcrossTargetGetsEnterStayExitOnBothSides(string kind, Action<GameObject> makeTarget)
    {
        var target = new GameObject("target");
        makeTarget(target);
        var targetLog = target.AddComponent<Contacts>();
        var aim = new GameObject("aim");
        aim.transform.position = new Vector3(-2, 0, 0);
        var col = aim.AddComponent<CapsuleCollider>();
        // A height of twice the radius leaves no straight part, so this capsule is a sphere of
        // 0.25 whichever way it points.
        col.radius = 0.25f; col.height = 0.5f; col.isTrigger = true;
        aim.AddComponent<Mover>().Velocity = new Vector3(1, 0, 0);
        var aimLog = aim.AddComponent<Contacts>();
        // Four seconds carry the aim to x = 2, well past the end of the contact at 0.75.
        _host.Advance(4f);

        // Single throws unless there is exactly one match, so a contact that flickers off and on
        // fails here.
        var enter = aimLog.Events.Single(e => e.StartsWith("enter", StringComparison.Ordinal));
        var exit = aimLog.Events.Single(e => e.StartsWith("exit", StringComparison.Ordinal));
        // The window of 0.05 s either side allows about two fixed steps for rounding and for when
        // in the step contacts are found.
        Assert.InRange(float.Parse(enter.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 1.2f, 1.3f);
        Assert.InRange(float.Parse(exit.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 2.7f, 2.8f);
        var stays = aimLog.Events.Count(e => e.StartsWith("stay", StringComparison.Ordinal));
        Assert.InRange(stays, 72, 76); // once per fixed step (50/s) over 1.5 s
        // Both sides must receive the same kinds of event in the same order, not merely the same
        // number.
        Assert.Equal(aimLog.Events.Select(e => e.Split(':')[0]), targetLog.Events.Select(e => e.Split(':')[0]));
        Assert.StartsWith("enter:target", aimLog.Events[0]);
        Assert.StartsWith("enter:aim", targetLog.Events[0]);
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void DeactivatedTargetEndsTheContact()
    {
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>();
        var aim = new GameObject("aim");
        aim.AddComponent<SphereCollider>().isTrigger = true;
        var log = aim.AddComponent<Contacts>();
        _host.RunFrames(2, 0.02f);
        // The exit has to reach the aim although its partner is inactive by then, and must not be
        // repeated in the second frame.
        target.SetActive(false);
        _host.RunFrames(2, 0.02f);
        Assert.Equal("exit", log.Events.Last().Split(':')[0]);
        Assert.Single(log.Events, e => e.StartsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void RaycastReportsNearestHitRespectingLayerMask()
    {
        // Names layer 8 so that GetMask below can find it; the result is the same mask as the
        // literal 1 << 8 used further down.
        LayerMask.SetLayerName(8, "ScanBlank");
        GameObject Make(string name, Vector3 at, int layer, string tag, Action<GameObject> shape)
        {
            var g = new GameObject(name) { layer = layer, tag = tag };
            g.transform.position = at;
            shape(g);
            return g;
        }
        // Along the ray the surfaces begin at z = 4 for near, 6.5 for pill and 9 for far. The
        // aside sphere spans x from 2 to 4 and is never crossed. Creation order differs from
        // distance order, so returning the first collider found would fail.
        Make("far", new Vector3(0, 0, 10), 8, "Blank", g => g.AddComponent<SphereCollider>().radius = 1);
        Make("near", new Vector3(0, 0, 5), 0, "Wall", g => g.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2));
        Make("pill", new Vector3(0, 0, 7), 8, "Pill", g => { var c = g.AddComponent<CapsuleCollider>(); c.direction = 0; c.radius = 0.5f; c.height = 4; });
        Make("aside", new Vector3(3, 0, 2), 8, "Aside", g => g.AddComponent<SphereCollider>().radius = 1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.gameObject.name);
        Assert.Equal(4f, hit.distance, 4);
        Assert.Equal("Wall", hit.transform.tag);

        // The mask leaves out near on layer 0, so the ray passes through it to the pill at 7 - 0.5
        // = 6.5.
        Assert.True(Engine.Physics.Physics.Raycast(ray, out hit, 100, LayerMask.GetMask("ScanBlank")));
        Assert.Equal("pill", hit.gameObject.name);
        Assert.Equal(6.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 6.5f), hit.point);

        // A limit of 6 ends short of the pill's surface at 6.5.
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _, 6f, LayerMask.GetMask("ScanBlank")));
        // Hits must come back nearest first.
        Assert.Equal(new[] { "pill", "far" }, Engine.Physics.Physics.RaycastAll(ray, 100, 1 << 8).Select(h => h.gameObject.name));
        // Mask 1 selects layer 0, the layer of near. A ray starting within a collider does not
        // report it.
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out hit, 1f, 1)); // starts inside "near"
    }

    /// <summary>
    /// For the 45° rows the deciding axis is the diagonal. The half extents along it are 1.414 for
    /// the straight box and 1 for the turned one, 2.414 together. An offset of 1.75 in both
    /// directions puts the centres 2.475 apart, so there is a gap; 1.65 gives 2.333 and an overlap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]       // centres together
    [InlineData(1.9f, 0f, 0f, true)]     // boxes of size 2 overlap up to 2 apart
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(1.75f, 1.75f, 0f, true)]
    [InlineData(1.75f, 1.75f, 45f, false)] // turned 45°, the diamond's edge passes the corner of the other box
    [InlineData(1.65f, 1.65f, 45f, true)]
    public void BoxesOverlapBySeparatingAxes(float x, float y, float yawDeg, bool overlap)
    {
        var a = new GameObject("a");
        a.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var b = new GameObject("b");
        b.transform.position = new Vector3(x, y, 0);
        // The angle is applied about Z, in the plane of the x and y offsets, although the
        // parameter is called yaw.
        b.transform.rotation = Mathf.Euler(0, 0, yawDeg);
        b.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        b.GetComponent<BoxCollider>()!.isTrigger = true;
        // The log sits on the box that is not a trigger, which hears the contact all the same.
        var log = a.AddComponent<Contacts>();
        _host.RunFrames(1, 0.02f);
        Assert.Equal(overlap, log.Events.Any(e => e.StartsWith("enter", StringComparison.Ordinal)));
    }
}

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScreenPointRaysGoThroughTheViewAndHitWhatIsThere()
    {
        // Camera.main is expected to return the camera on the object with this tag.
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 90;
        camGo.transform.position = new Vector3(0, 0, -10);
        var viewport = new Vector2(800, 600);
        // Half the viewport in both directions is the middle of the view, so an unturned camera
        // looks straight along +Z.
        var centre = cam.ScreenPointToRay(new Vector2(400, 300), viewport);
        PhysicsTestsHelpers.Near(Vector3.UnitZ, centre.direction);
        // With a 90° vertical view the top edge of the screen is 45° up.
        var top = cam.ScreenPointToRay(new Vector2(400, 600), viewport);
        // The angle is taken in the Y-Z plane. Screen y grows upwards, so 600 is the top edge.
        Assert.Equal(45f, MathF.Atan2(top.direction.Y, top.direction.Z) * Mathf.Rad2Deg, 3);

        var target = new GameObject("target") { tag = "Blank" };
        // Ten units ahead of the camera and five up is half the 45° slope, so the target projects
        // to about (400, 450), halfway between centre and top edge.
        target.transform.position = new Vector3(0, 5, 0);
        target.AddComponent<SphereCollider>().radius = 1;
        var screen = cam.WorldToScreenPoint(target.transform.position, viewport);
        // Projects to the screen and back: the ray through the projected point must hit the object
        // it came from.
        Assert.True(Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), viewport), out var hit));
        Assert.Equal("Blank", hit.transform.tag);
        Assert.Same(cam, Camera.main);

        EngineObject.Destroy(target);
        // Destroy takes effect during a frame, so one must run before the object reads as missing.
        _host.RunFrames(1);
        // The variable still holds a reference; it is the engine's own comparison and its
        // conversion to bool that report a destroyed object as absent.
        Assert.True(target == null); // destroyed objects read as missing
        Assert.False(target);
    }
}

/// <summary>
/// Gives the camera test the same distance tolerance as the transform tests.
/// </summary>
internal static class PhysicsTestsHelpers
{
    public static void Near(Vector3 expected, Vector3 actual) => LifecycleTests.AssertNear(expected, actual);
}
