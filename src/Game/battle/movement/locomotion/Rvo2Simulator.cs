using Engine.Core.Mathematics;

namespace Game.battle.movement;

/// <summary>
/// Optimal reciprocal collision avoidance for one agent among its neighbours: each neighbour rules out the
/// velocities that would meet it within a quarter of a second (one half-plane each, the agent taking half the
/// avoiding), and three incremental linear programs find the permitted velocity nearest the preferred one. Stateless
/// and allocation-free for up to 64 neighbours; nothing in the battle calls it yet.
/// </summary>
public static class Rvo2Simulator
{
    /// <summary>1 / the time horizon (0.25 s); also used once agents overlap.</summary>
    public const float inv_time_horizon = 4f;

    public const float RVO_EPSILON = 0.00001f;

    private const int stack_lines = 64;

    public static void ComputeNewVelocity(in Rvo2AgentComponent agent, ReadOnlySpan<Neibor_Agent> agentNeighbors_, float2 prefVelocity_, out float2 newVelocity_)
    {
        Span<Line> lines = agentNeighbors_.Length <= stack_lines ? stackalloc Line[agentNeighbors_.Length] : new Line[agentNeighbors_.Length];
        for (var i = 0; i < agentNeighbors_.Length; i++) lines[i] = orca_line(agent, agentNeighbors_[i].neibor_agent);
        newVelocity_ = float2.zero;
        var failed = linearProgram2(lines, agent.maxSpeed_, prefVelocity_, false, ref newVelocity_);
        if (failed < lines.Length) linearProgram3(lines, 0, failed, agent.maxSpeed_, ref newVelocity_);
    }

    /// <summary>The half-plane of velocities with which <paramref name="agent"/> takes its half of avoiding <paramref name="other"/>.</summary>
    public static Line orca_line(in Rvo2AgentComponent agent, in Rvo2AgentComponent other)
    {
        var relative_position = other.position_ - agent.position_;
        var relative_velocity = agent.velocity_ - other.velocity_;
        var dist_sq = math.lengthsq(relative_position);
        var radius = agent.radius_ + other.radius_;
        var radius_sq = radius * radius;
        var w = relative_velocity - inv_time_horizon * relative_position;
        Line line;
        float2 u;
        var w_dot = math.dot(w, relative_position);
        if (dist_sq > radius_sq && !(w_dot < 0 && w_dot * w_dot > radius_sq * math.lengthsq(w)))
        {
            // Project on the nearer leg of the velocity-obstacle cone.
            var leg = MathF.Sqrt(dist_sq - radius_sq);
            line.direction = det(relative_position, w) > 0
                ? new float2(relative_position.x * leg - relative_position.y * radius, relative_position.x * radius + relative_position.y * leg) / dist_sq
                : -new float2(relative_position.x * leg + relative_position.y * radius, -relative_position.x * radius + relative_position.y * leg) / dist_sq;
            u = math.dot(relative_velocity, line.direction) * line.direction - relative_velocity;
        }
        else
        {
            // Project on the cut-off circle: always so once the two overlap.
            var w_length_sq = math.lengthsq(w);
            var w_length = MathF.Sqrt(w_length_sq);
            var unit_w = w_length_sq > 1.1754944e-38f ? w / w_length : float2.zero;
            line.direction = new float2(unit_w.y, -unit_w.x);
            u = (radius * inv_time_horizon - w_length) * unit_w;
        }
        line.point = agent.velocity_ + 0.5f * u;
        return line;
    }

    /// <summary>
    /// The best velocity on line <paramref name="lineNo"/> within the speed circle and the lines before it: the end of
    /// the feasible stretch toward <paramref name="optVelocity"/> with <paramref name="directionOpt"/>, else the
    /// point of the stretch nearest it. False when nothing on the line is feasible.
    /// </summary>
    public static bool linearProgram1(ReadOnlySpan<Line> lines, int lineNo, float radius, float2 optVelocity, bool directionOpt, ref float2 result)
    {
        var line = lines[lineNo];
        var dot = math.dot(line.point, line.direction);
        var discriminant = dot * dot + radius * radius - math.lengthsq(line.point);
        if (discriminant < 0) return false;
        var sqrt = MathF.Sqrt(discriminant);
        var t_left = -dot - sqrt;
        var t_right = -dot + sqrt;
        for (var i = 0; i < lineNo; i++)
        {
            var denominator = det(line.direction, lines[i].direction);
            var numerator = det(lines[i].direction, line.point - lines[i].point);
            if (MathF.Abs(denominator) <= RVO_EPSILON)
            {
                // Parallel: either all of this line is on the wrong side of line i, or line i cuts nothing off.
                if (numerator < 0) return false;
                continue;
            }
            var t = numerator / denominator;
            if (denominator >= 0) t_right = MathF.Min(t_right, t);
            else t_left = MathF.Max(t_left, t);
            if (t_left > t_right) return false;
        }
        if (directionOpt) result = line.point + (math.dot(optVelocity, line.direction) > 0 ? t_right : t_left) * line.direction;
        else result = line.point + math.clamp(math.dot(line.direction, optVelocity - line.point), t_left, t_right) * line.direction;
        return true;
    }

    /// <summary>
    /// The velocity nearest <paramref name="optVelocity"/> (or farthest along it, with <paramref name="directionOpt"/>)
    /// within the speed circle and every line. Returns the index of the first line it could not meet, keeping the
    /// result before it, or the number of lines.
    /// </summary>
    public static int linearProgram2(ReadOnlySpan<Line> lines, float radius, float2 optVelocity, bool directionOpt, ref float2 result)
    {
        if (directionOpt) result = optVelocity * radius;
        else if (math.lengthsq(optVelocity) > radius * radius) result = math.normalize(optVelocity) * radius;
        else result = optVelocity;
        for (var i = 0; i < lines.Length; i++)
        {
            if (!(det(lines[i].direction, lines[i].point - result) > 0)) continue;
            var previous = result;
            if (linearProgram1(lines, i, radius, optVelocity, directionOpt, ref result)) continue;
            result = previous;
            return i;
        }
        return lines.Length;
    }

    /// <summary>
    /// When the lines leave nothing feasible: the velocity that breaks them least, going from line
    /// <paramref name="beginLine"/> on; the first <paramref name="numObstLines"/> lines are kept hard.
    /// </summary>
    public static void linearProgram3(ReadOnlySpan<Line> lines, int numObstLines, int beginLine, float radius, ref float2 result)
    {
        Span<Line> projected = lines.Length <= stack_lines ? stackalloc Line[lines.Length] : new Line[lines.Length];
        var distance = 0f;
        for (var i = beginLine; i < lines.Length; i++)
        {
            if (!(det(lines[i].direction, lines[i].point - result) > distance)) continue;
            lines[..numObstLines].CopyTo(projected);
            var count = numObstLines;
            for (var j = numObstLines; j < i; j++)
            {
                Line line;
                var determinant = det(lines[i].direction, lines[j].direction);
                if (MathF.Abs(determinant) <= RVO_EPSILON)
                {
                    // Parallel lines pointing the same way add nothing; opposite ones meet half way.
                    if (math.dot(lines[i].direction, lines[j].direction) > 0) continue;
                    line.point = 0.5f * (lines[i].point + lines[j].point);
                }
                else line.point = lines[i].point + det(lines[j].direction, lines[i].point - lines[j].point) / determinant * lines[i].direction;
                line.direction = math.normalize(lines[j].direction - lines[i].direction);
                projected[count++] = line;
            }
            var previous = result;
            var towards = new float2(-lines[i].direction.y, lines[i].direction.x);
            if (linearProgram2(projected[..count], radius, towards, true, ref result) < count) result = previous;
            distance = det(lines[i].direction, lines[i].point - result);
        }
    }

    /// <summary>a.x·b.y − a.y·b.x.</summary>
    public static float det(float2 a, float2 b) => a.x * b.y - a.y * b.x;
}
