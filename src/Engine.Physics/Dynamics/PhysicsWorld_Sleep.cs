using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

// Sleeping. The world is rebuilt every step, so what a body's sleep needs is kept by entity: how long it has been
// slow, and while it sleeps the group it sleeps in and the description it was left with. A build finds each
// dynamic body that is asleep and unchanged; the step then keeps a group asleep only while every member is there,
// unchanged and without an impulse. Sleeping bodies find no pairs and are not moved; an awake body that touches
// one wakes its whole group in the same step, and the woken bodies then find their own contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>Sleep states of a moving body in a step; <see cref="Woken"/> is awake, woken by a touch in the first contact pass.</summary>
    private const byte Awake = 0, Asleep = 1, FellAsleep = 2, Woken = 3;
    /// <summary>A body whose farthest point has moved slower than this on average since it came to rest, m/s, is resting.</summary>
    private const float SleepSpeed = 0.05f;
    /// <summary>A resting body may move this far in all (metres) however short its rest so far.</summary>
    private const float Twitch = 0.005f;
    /// <summary>
    /// A step faster than this (m/s at the farthest point) ends a rest at once. Well above the average: a body
    /// wedged in a heap may pop by a couple of millimetres as a contact closes its last gap, and back.
    /// </summary>
    private const float MaxRestingSpeed = 10f * SleepSpeed;

    private struct SleepRecord
    {
        public Entity Entity;
        /// <summary>Seconds the body has been resting, and how far it has moved and turned since it began to.</summary>
        public float Rest;
        public float3 Moved, Turned;
        /// <summary>The group it sleeps in, or −1 while awake.</summary>
        public int Group;
        /// <summary>What it was left with when it fell asleep: any change to these wakes it.</summary>
        public RigidTransform Pose;
        public Collider? Collider;
        public float InverseMass, GravityFactor;
    }

    // PERF: records were kept by entity index, one for every entity of the world (a unit's presentation children
    // too): 23 MB at 20,000 units. Now each entity index that was ever a moving body owns one slot of a dense array.
    /// <summary>By entity index: the slot of <see cref="_sleepRecords"/> plus one, or 0 for none yet.</summary>
    private int[] _sleepSlot = [];
    private SleepRecord[] _sleepRecords = [];
    private int _sleepRecordCount;
    /// <summary>Per body slot of the build: the group the body still sleeps in if nothing else wakes it, or −1.</summary>
    private int[] _sleepCandidate = [];
    /// <summary>Per moving body: <see cref="Awake"/> or <see cref="Woken"/>, <see cref="Asleep"/> (the whole step) or <see cref="FellAsleep"/> (at its end).</summary>
    private byte[] _sleepState = [];
    private float[] _islandRest = [];
    private bool _staticsChanged, _anyTrigger;
    /// <summary>The gravity of the step that put the sleeping groups to sleep.</summary>
    private float3 _sleptUnder;
    /// <summary>Set by workers when some island or free body has rested long enough to sleep.</summary>
    private bool _someRested;
    private readonly SleepGroups _groups = new();

    /// <summary>The sleep states are those of the last step of this build (a new build has not been stepped yet).</summary>
    private bool _stepped;

    /// <summary>Whether moving body <paramref name="bodyIndex"/> sleeps after the last step (it sleeps through the next unless woken).</summary>
    public bool IsSleeping(int bodyIndex) => _stepped && (uint)bodyIndex < (uint)NumDynamicBodies && _sleepState[bodyIndex] is (Asleep or FellAsleep);

    /// <summary>Whether the last step left body <paramref name="bodyIndex"/> where it was built (asleep throughout): nothing to write back.</summary>
    internal bool SleptThrough(int bodyIndex) => _stepped && (uint)bodyIndex < (uint)NumDynamicBodies && _sleepState[bodyIndex] == Asleep;

    /// <summary>Called by the build for each moving body: the group it may sleep on in, if it is asleep and unchanged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SleepCandidate(in BodyDesc d)
    {
        if (d.MotionType != MotionType.Dynamic || (uint)d.Entity.Index >= (uint)_sleepSlot.Length) return -1;
        var slot = _sleepSlot[d.Entity.Index];
        if (slot == 0) return -1;
        ref readonly var r = ref _sleepRecords[slot - 1];
        if (r.Group < 0 || r.Entity != d.Entity) return -1;
        var same = d.Pose.Equals(r.Pose) && d.Velocity.Linear.Equals(float3.zero) && d.Velocity.Angular.Equals(float3.zero)
            && ReferenceEquals(d.Collider, r.Collider) && d.Mass.InverseMass.Equals(r.InverseMass) && d.GravityFactor.Equals(r.GravityFactor);
        return same ? r.Group : -1;
    }

    /// <summary>Decides which bodies sleep through this step; wakes the groups that lost a member, changed or took an impulse.</summary>
    private void BeginSleep()
    {
        var moving = NumDynamicBodies;
        if (_sleepState.Length < moving + 1)
        {
            var size = Math.Max(moving + 1, _sleepState.Length * 3 / 2);
            _sleepState = new byte[size];
            _bodyRest = new float[size];
        }
        GiveSleepSlots(moving);
        _someRested = false;
        _groups.Reserve(moving, _manifolds.Length, _points.Length);
        var state = _sleepState.AsSpan(0, moving);
        state.Clear();
        if (_groups.InUse == 0) return;
        _groups.BeginStep();
        // A static body that changed may have held sleepers up, and a new gravity pulls them all another way.
        var wakeAll = _staticsChanged || !(_stepSettings.TimeToSleep > 0f) || !_stepSettings.Gravity.Equals(_sleptUnder);
        for (var i = 0; i < moving; i++)
        {
            var g = _sleepCandidate[i];
            if (g < 0) continue;
            ref readonly var v = ref _velocities[i];
            // Built at rest, so a velocity now is an impulse since the build.
            if (!v.LinearVelocity.Equals(float3.zero) || !v.AngularVelocity.Equals(float3.zero)) _groups.Touched[g] = 1;
            else _groups.Present[g]++;
        }
        for (var g = 0; g < _groups.Count; g++)
            if (_groups.IsInUse(g) && (wakeAll || _groups.Touched[g] != 0 || _groups.Present[g] != _groups.SizeOf(g))) WakeGroup(g);
        for (var i = 0; i < moving; i++)
        {
            var g = _sleepCandidate[i];
            if (g >= 0 && _groups.IsInUse(g)) state[i] = Asleep;
        }
    }

    /// <summary>Makes sure every moving body's entity index owns a record slot (before the workers read and write them).</summary>
    private void GiveSleepSlots(int moving)
    {
        var entities = CollisionWorld.EntityIndexCapacity;
        if (_sleepSlot.Length < entities) Array.Resize(ref _sleepSlot, Math.Max(entities, _sleepSlot.Length * 3 / 2));
        var bodies = CollisionWorld.BodyArray;
        for (var i = 0; i < moving; i++)
        {
            var index = bodies[i].Entity.Index;
            if ((uint)index >= (uint)_sleepSlot.Length || _sleepSlot[index] != 0) continue;
            if (_sleepRecordCount == _sleepRecords.Length) Array.Resize(ref _sleepRecords, Math.Max(64, _sleepRecords.Length * 3 / 2));
            _sleepRecords[_sleepRecordCount] = new SleepRecord { Group = -1 };
            _sleepSlot[index] = ++_sleepRecordCount;
        }
    }

    /// <summary>The record of moving body <paramref name="bodyIndex"/>'s entity index (its slot is given at the step's start).</summary>
    private ref SleepRecord RecordOf(int bodyIndex) => ref _sleepRecords[_sleepSlot[CollisionWorld.BodyArray[bodyIndex].Entity.Index] - 1];

    /// <summary>
    /// After the first contact pass: wakes the groups an awake body touched and lists their bodies, which then
    /// find their own contacts. False when none was touched.
    /// </summary>
    private bool WakeTouched()
    {
        if (_groups.InUse == 0) return false;
        var any = false;
        for (var g = 0; g < _groups.Count; g++)
        {
            if (!_groups.IsInUse(g) || _groups.Touched[g] == 0) continue;
            WakeGroup(g);
            any = true;
        }
        if (!any) return false;
        _wokenCount = 0;
        if (_woken.Length < NumDynamicBodies) _woken = new int[Math.Max(NumDynamicBodies, _woken.Length * 2)];
        for (var i = 0; i < NumDynamicBodies; i++)
        {
            if (_sleepState[i] != Asleep || _groups.IsInUse(_sleepCandidate[i])) continue;
            _sleepState[i] = Woken;
            _woken[_wokenCount++] = i;
        }
        return _wokenCount > 0;
    }

    /// <summary>Called by a worker for each body it touches a sleeping one with: wakes the sleeper's group if this body can.</summary>
    /// <returns>False when the contact must be dropped: a body at rest that nothing pushes does not wake a sleeper.</returns>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WakeOnContact(int sleeper, int other)
    {
        if (other >= NumDynamicBodies) return false;
        ref readonly var v = ref _velocities[other];
        if (!IsPushable(other) && v.LinearVelocity.Equals(float3.zero) && v.AngularVelocity.Equals(float3.zero)) return false;
        _groups.Touched[_sleepCandidate[sleeper]] = 1;   // only ever set, and read after the workers join
        return true;
    }

    /// <summary>Puts group <paramref name="g"/>'s contacts back in the warm-start cache and frees it; its bodies wake.</summary>
    private void WakeGroup(int g)
    {
        RestoreCached(g);
        _groups.Release(g);
    }

    /// <summary>
    /// Updates how long awake body <paramref name="i"/> has rested; returns it, or 0 for a body that may not sleep
    /// (kinematic, or an entity given more than once).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float NoteRest(int i)
    {
        ref readonly var v = ref _velocities[i];
        var e = CollisionWorld.BodyArray[i].Entity;
        if (v.InverseMass == 0f || (uint)e.Index >= (uint)_sleepSlot.Length || CollisionWorld.GetRigidBodyIndex(e) != i) return _bodyRest[i] = 0f;
        ref var r = ref _sleepRecords[_sleepSlot[e.Index] - 1];
        if (r.Entity != e || r.Group >= 0) r = new SleepRecord { Entity = e, Group = -1 };
        // How far it has moved since it came to rest, not the velocity it ends the step with: a body wedged among
        // others can end every step with a velocity the next step's contacts take away again, or twitch by a
        // millimetre as a contact comes and goes, and never get anywhere.
        ref readonly var delta = ref _deltas[i];
        var reach = v.AngularExpansionFactor + CollisionWorld.BodyArray[i].Collider.Radius;
        var dt = _stepSettings.TimeStep;
        r.Moved += delta.Position;
        r.Turned += delta.Rotation;
        var fast = math.length(delta.Position) + math.length(delta.Rotation) * reach > MaxRestingSpeed * dt;
        var away = math.length(r.Moved) + math.length(r.Turned) * reach > math.max(SleepSpeed * (r.Rest + dt), Twitch);
        if (fast || away)
        {
            r.Rest = 0f;
            r.Moved = r.Turned = float3.zero;
        }
        else r.Rest += dt;
        if (r.Rest >= _stepSettings.TimeToSleep && _stepSettings.TimeToSleep > 0f) Volatile.Write(ref _someRested, true);
        return _bodyRest[i] = r.Rest;
    }

    /// <summary>After the solve: islands whose bodies all rested long enough, and free bodies that did, fall asleep.</summary>
    private void EndSleep()
    {
        if (!_someRested) return;
        var time = _stepSettings.TimeToSleep;
        var islands = _islands;
        for (var k = 0; k < islands.Count; k++)
        {
            if (!(_islandRest[k] >= time) || !MaySleep(k)) continue;
            var bodies = islands.BodiesFound(k);
            var g = _groups.Allocate(bodies.Length);
            for (var o = islands.Starts[k]; o < islands.Starts[k + 1]; o++) KeepForWaking(g, islands.Order[o]);
            foreach (var b in bodies) PutToSleep(b, g);
        }
        for (var i = 0; i < NumDynamicBodies; i++)
            if (!islands.Pushed[i] && (_sleepState[i] is Awake or Woken) && _bodyRest[i] >= time) PutToSleep(i, _groups.Allocate(1));
    }

    /// <summary>An island touching a kinematic body that moves stays awake.</summary>
    private bool MaySleep(int island)
    {
        var moving = NumDynamicBodies;
        for (var o = _islands.Starts[island]; o < _islands.Starts[island + 1]; o++)
        {
            ref readonly var m = ref _manifolds[_islands.Order[o]];
            if ((!m.PushesA && m.BodyA < moving && Moves(m.BodyA)) || (!m.PushesB && m.BodyB < moving && Moves(m.BodyB))) return false;
        }
        return true;
    }

    private bool Moves(int body) => !_velocities[body].LinearVelocity.Equals(float3.zero) || !_velocities[body].AngularVelocity.Equals(float3.zero);

    private void PutToSleep(int i, int group)
    {
        _sleptUnder = _stepSettings.Gravity;
        ref var v = ref _velocities[i];
        v.LinearVelocity = float3.zero;
        v.AngularVelocity = float3.zero;
        ref readonly var body = ref CollisionWorld.BodyArray[i];
        ref var r = ref RecordOf(i);
        r.Group = group;
        r.Pose = GetSteppedWorldFromBody(i);
        r.Collider = body.Collider;
        r.InverseMass = v.InverseMass;
        r.GravityFactor = v.GravityFactor;
        _sleepState[i] = FellAsleep;
    }
}
