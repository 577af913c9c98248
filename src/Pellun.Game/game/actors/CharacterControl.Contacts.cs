/*
 * Turns physics contacts into swallows, points and on-screen feedback for a creature. A trigger or
 * collision first has to pass the match-screen check and `Faces`; then an `Eat` method returns the
 * points, which go into the field `number`. `Score` and `ShowScore` both read that field, so it
 * has to be set before either runs. Totals and ranking are updated for any creature, while popups,
 * kill count and the progress bar are touched only when `IsLocal`. `Swallowed` separately builds
 * the visual copy of an eaten rival.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

public partial class CharacterControl
{
    /// <summary>True when a point lies inside the window ahead of the body that the creature can bite.</summary>
    public bool Faces(Vector3 p)
    {
        if (lyme == null) return false;
        var body = lyme.Position;
        // The heading runs from the point back to the body, so a point on +Z gives 180. The
        // creature's own turn is then added: a point on +X gives 90, and with a yaw of 90 that is
        // 180 again. The angle limits apply to this sum.
        float a = Angles.Vector2ToAngle(body.X - p.X, body.Z - p.Z);
        var q = DetMath.Multiply(MathEx.Euler(0f, a, 0f), lyme.Rotation);
        float yaw = MathEx.ToEuler(q).Y;
        return angle_min <= yaw && yaw <= angle_max;
    }

    private static bool MatchScreenUp()
    {
        var game = UIBase.Instance().GameUI;
        return game != null && game.ActiveInHierarchy;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!MatchScreenUp()) return;
        var n = other.Node;
        if (n.Tag == "Monster" || n.Tag == "Player")
        {
            // Touching a rival through a trigger only stops the body; rivals are swallowed in
            // `OnCollisionEnter`.
            if (rig != null) rig.Velocity = Vector3.Zero;
            return;
        }
        if (!Faces(n.Position)) return;
        number = Eat.EatMoveCar(this, other);
        // points first: a text that cannot be shown must not cost them
        Score();
        if (number != 0 && IsLocal) ShowScore("Score.Add", Color32.white);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Comes before the checks, so even floor contacts and those outside a match stop the body.
        if (rig != null) rig.Velocity = Vector3.Zero;
        var n = collision.Node;
        if (n.Tag == "Floor" || !MatchScreenUp()) return;
        if (!Faces(n.Position)) return;

        if (n.Tag == "Player" || n.Tag == "Monster")
        {
            var victim = n.GetComponent<CharacterControl>();
            number = Eat.EatPlayer(this, collision);
            Score();
            if (number != 0 && IsLocal)
            {
                var kills = UIBase.Instance().killNumber;
                if (kills != null) kills.Content = Texts.Format("Hud.Kills", killNumber);
                // The flag is still false at the first scoring swallow, which picks the
                // first-blood line, and is set right after.
                string line = IsFristEating ? "Score.Swallow" : "Score.FirstBlood";
                IsFristEating = true;
                ShowScore(line, victim?.color ?? Color32.white);
            }
        }
        else
        {
            number = Eat.EatElse(this, collision);
            Score();
            if (number != 0 && IsLocal) ShowScore("Score.Add", Color32.white);
        }
    }

    private void ShowScore(string key, Color32 tint)
    {
        bool add = key == "Score.Add";
        // the "+N" of swallows in the same moment add up in one text rather than pile up
        if (add && ScorePopups.AddTo(number, out int total) is { } rising)
        {
            text = rising;
            text.Content = Texts.Format(key, total);
            NodeShow(text, tint);
            return;
        }
        text = UIBase.Instance().SpawnAddScoreText();
        if (text == null) return;
        text.Content = Texts.Format(key, number);
        // Only "+N" texts are registered, so later points never merge into a rival's line.
        if (add) ScorePopups.Adding(text, number);
        NodeShow(text, tint);
    }

    private void Score()
    {
        gradeSum += number;
        sum += number;
        CharacterBase.Sum += number;
        var grades = CharacterBase.Instance().grade;
        // Updates an existing entry only; a creature not on the board is not added here.
        if (grades.ContainsKey(Node)) grades[Node] = gradeSum;
        if (number == 0) return;

        if (!PlayerRankPanel.IsRefresh)
        {
            PlayerRankPanel.IsRefresh = true;
            Init.Instance().PlayerRankPanel?.Refresh();
        }

        if (IsLocal && expInGame != null)
        {
            expInGame.FillAmount = MathEx.Clamp01(sum / changeGrade);
            // Once `sum` reaches `changeGrade` the clamp gives exactly 1, and the full bar is
            // shown empty.
            if (expInGame.FillAmount == 1f) expInGame.FillAmount = 0f;
        }
    }

    /// <summary>A copy of the swallowed rival rides into this creature while the rival waits for rebirth.</summary>
    public Node? Swallowed(CharacterControl victim)
    {
        if (IsLocal) Helper.vibration();
        if (victim.characterTemplate == null || eating == null) return null;

        float k = victim.multiple < victim.MagnificationConfig.Count ? victim.MagnificationConfig[victim.multiple] : 1f;
        var copy = Node.Instantiate(victim.characterTemplate);
        copy.LocalScale = victim.Node.LocalScale * k;
        copy.SetPositionAndRotation(victim.Node.Position, victim.Node.Rotation);
        copy.SetParent(eating, true);

        // Stripped at once, since leftover colliders could set off the contact handlers while the
        // copy rides inside the eater.
        var agent = copy.GetComponent<NavMeshAgent>();
        if (agent != null) Component.DestroyImmediate(agent);
        foreach (var c in copy.GetComponents<Collider>()) Component.DestroyImmediate(c);
        var body = copy.GetComponent<Rigidbody>();
        if (body != null) Component.DestroyImmediate(body);
        Node.DestroyImmediate(copy.FindChild("Lyme/Trigger"));
        Node.DestroyImmediate(copy.FindChild("Exp"));

        // Five draws follow in argument order; adding or reordering one shifts what later users of
        // the shared source get.
        var rnd = Random;
        float d = eattime;
        copy.TweenScale(new Vector3(0.5f) / k, d);
        copy.TweenLocalRotate(new Vector3(rnd.Range(-90f, 90f), rnd.Range(-180f, 180f), rnd.Range(-90f, 90f)), d);
        copy.TweenLocalMove(new Vector3(rnd.Range(-0.8f, 0.8f), 0f, rnd.Range(-0.8f, 0.8f)), d);
        // The two seconds do not depend on `eattime`, so longer tweens would be cut off.
        Node.Destroy(copy, 2f);
        return copy;
    }

    internal static GameRandom Random => GameRandom.Shared;
}
