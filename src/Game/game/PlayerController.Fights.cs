/*
 * Entering a trigger tagged as a fight area halts the leader, raises the matching hub flag and
 * sends the bees to fight. While the leader is halted, Update calls CheckFightAreas instead of
 * Movement. That check watches the stored area and, once it is beaten, releases the leader and
 * lowers the flag.
 */
using System.Runtime.CompilerServices;
using Swarmline.Engine;
using Swarmline.Engine.Physics;
using Swarmline.Engine.Platform;
using Swarmline.Engine.Tracing;

/// <summary>The leader's side of enemy and boss fights: stop, send the bees in, move on when the area is beaten.</summary>
public sealed partial class PlayerController
{
    public EnemyAreaController? enemyArea;
    public BossAreaController? bossArea;

    partial void OnFightAreaEntered(Collider other, GameManager? hub)
    {
        if (hub is null)
        {
            return;
        }
        if (other.CompareTag("EnemyArea"))
        {
            Engine.Haptics.Pulse(HapticKind.Warning);
            // Kept in a field because CheckFightAreas polls it on later frames.
            enemyArea = other.GetComponent<EnemyAreaController>();
            HaltAtArea();
            hub.FightState = true;
            SendBeesToFight();
            using TraceEvent e = Engine.Trace.Begin("fight");
            e.Field("area", "enemy").Field("event", "enter").Field("bees", _addBees.Count).Field("enemies", enemyArea?.EnemyBeesCount ?? 0);
        }
        if (other.CompareTag("BossArea"))
        {
            Engine.Haptics.Pulse(HapticKind.Warning);
            bossArea = other.GetComponent<BossAreaController>();
            HaltAtArea();
            hub.BossState = true;
            SendBeesToFight();
            using TraceEvent e = Engine.Trace.Begin("fight");
            e.Field("area", "boss").Field("event", "enter").Field("bees", _addBees.Count).Field("hp", bossArea?.HP ?? 0);
        }
    }

    partial void CheckFightAreas(GameManager hub)
    {
        // The area is unset until the first fight, and Update also comes here when gameplay is
        // off, so the alive test must precede the count.
        if (enemyArea.IsAlive() && enemyArea!.EnemyBeesCount == 0)
        {
            MoveOn();
            hub.FightState = false;
        }
        // Zero or below, so a last hit larger than the HP left still ends the fight.
        if (bossArea.IsAlive() && bossArea!.HP <= 0)
        {
            MoveOn();
            hub.BossState = false;
        }
    }

    // Optimised at once: run once a fight, by every bee in that frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SendBeesToFight()
    {
        // Bees without an AddBeeController are passed over.
        for (int i = 0; i < _addBees.Count; i++)
        {
            _addBees[i].GetComponent<AddBeeController>()?.Fight();
        }
    }
}
