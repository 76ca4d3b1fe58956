using System.Runtime.InteropServices;
using Engine.Physics;

namespace Game.battle.movement;

public static partial class Util
{
    /// <summary>
    /// Keeps every solid hit except on the unit's own body; hits on trigger bodies go to <see cref="TriggerHits"/>
    /// when that list is given. Never stops a query early; <see cref="MinHitFraction"/> is the nearest solid hit.
    /// </summary>
    public struct AllHitsCollector<T> : ICollector<T> where T : struct, IQueryResult
    {
        private readonly int m_selfRBIndex;

        public AllHitsCollector(int rbIndex, float maxFraction, List<T> allHits, List<T>? triggerHits = null)
        {
            m_selfRBIndex = rbIndex;
            MaxFraction = maxFraction;
            MinHitFraction = float.MaxValue;
            AllHits = allHits;
            TriggerHits = triggerHits;
        }

        public readonly bool EarlyOutOnFirstHit => false;
        public float MaxFraction { get; }
        public float MinHitFraction { get; private set; }
        public List<T> AllHits { get; }
        public List<T>? TriggerHits { get; }
        public readonly int NumHits => AllHits.Count;

        public bool AddHit(T hit)
        {
            if (hit.RigidBodyIndex == m_selfRBIndex) return false;
            if (hit.Material.IsTrigger)
            {
                TriggerHits?.Add(hit);
                return false;
            }
            // A NaN fraction never lowers the minimum: the comparison is false.
            if (hit.Fraction < MinHitFraction) MinHitFraction = hit.Fraction;
            AllHits.Add(hit);
            return true;
        }
    }

    /// <summary>
    /// Keeps the nearest solid hit that is neither the unit's own body nor a surface already among
    /// <c>predefinedConstraints</c> (the planes the solver has just slid along). Never stops a query early.
    /// </summary>
    public struct ClosestHitCollector : ICollector<ColliderCastHit>
    {
        private readonly int m_selfRBIndex;
        private readonly List<SurfaceConstraintInfo> m_PredefinedConstraints;
        private ColliderCastHit m_ClosestHit;

        public ClosestHitCollector(List<SurfaceConstraintInfo> predefinedConstraints, int rbIndex, float maxFraction)
        {
            m_PredefinedConstraints = predefinedConstraints;
            m_selfRBIndex = rbIndex;
            MaxFraction = maxFraction;
            NumHits = 0;
            m_ClosestHit = default;
        }

        public readonly bool EarlyOutOnFirstHit => false;
        public float MaxFraction { get; private set; }
        public int NumHits { get; private set; }
        public readonly ColliderCastHit ClosestHit => m_ClosestHit;

        public bool AddHit(ColliderCastHit hit)
        {
            if (hit.RigidBodyIndex == m_selfRBIndex || hit.Material.IsTrigger) return false;
            foreach (ref readonly var c in CollectionsMarshal.AsSpan(m_PredefinedConstraints))
                if (c.RigidBodyIndex == hit.RigidBodyIndex && c.ColliderKey == hit.ColliderKey) return false;
            MaxFraction = hit.Fraction;
            m_ClosestHit = hit;
            NumHits = 1;
            return true;
        }
    }
}
