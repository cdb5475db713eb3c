using System.Collections;
using Cleave.Game.Player;

namespace Cleave.Game.Combat;

/// <summary>
/// An ordered group of enemies that can be set on the player one after another, 0.2 s of game time apart; members
/// leave the list as they die. Main thread.
/// </summary>
public sealed class EnemyCharacterGroup : Behaviour
{
    /// <summary>Game seconds between two members' targets.</summary>
    public const float MemberDelay = 0.2f;

    public List<EnemyCharacter> enemyCharacters = [];

    protected override void Awake()
    {
        foreach (var member in enemyCharacters)
        {
            if (!member.Alive()) continue;
            member.OnDeath = RemoveEnemyCharacter;
        }
    }

    /// <summary>Sets every living member on <paramref name="playerController"/> in list order.</summary>
    public void SetGroupTarget(PlayerController playerController) => StartTask(SetTarget(playerController));

    /// <summary>The members in turn; the count is read afresh each time, so a member that dies meanwhile moves the rest up.</summary>
    public IEnumerator SetTarget(PlayerController playerController)
    {
        for (int i = 0; i < enemyCharacters.Count; i++)
        {
            var member = enemyCharacters[i];
            if (member.Alive() && !member.isDead) member.SetTarget(playerController);
            yield return Wait.Seconds(MemberDelay);
        }
    }

    public void RemoveEnemyCharacter(EnemyCharacter enemyCharacter) => enemyCharacters.Remove(enemyCharacter);
}
