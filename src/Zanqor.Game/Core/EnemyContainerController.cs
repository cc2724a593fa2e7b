/*
 * Keeps the monsters on the play field in one list and turns its size into crowded and
 * no-longer-crowded signals on the run's callbacks. The signals stay off until
 * RegisterActionCheckQuantityEnemiesInScreen is called, and the end-of-run callback turns them off
 * again.
 */
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>Keeps the list of monsters on the play field and tells when the player is crowded.</summary>
public sealed class EnemyContainerController : Behaviour
{
    public readonly List<EnemyController> listEnemies = new(200);
    public bool checkQuantityEnemiesInScreen;
    public bool beingSurrounded;

    public void AddEnemy(EnemyController enemy)
    {
        listEnemies.Add(enemy);
        // Crowding starts at 6 monsters and ends at 4, so a count swinging between 5 and 6 raises
        // one signal, not one per monster.
        if (checkQuantityEnemiesInScreen && !beingSurrounded && listEnemies.Count >= 6)
        {
            beingSurrounded = true;
            GamePlayManager.instance?.callbackManager.callbackWhenHaveManyEnemiesInScreen?.Invoke();
        }
    }

    public void RemoveEnemy(EnemyController enemy)
    {
        listEnemies.Remove(enemy);
        // Runs even for a monster that was not in the list, where Remove only returns false.
        enemy.ResetData();
        if (checkQuantityEnemiesInScreen && beingSurrounded && listEnemies.Count <= 4)
        {
            beingSurrounded = false;
            GamePlayManager.instance?.callbackManager.callbackWhenHaveNotMuchEnemiesInScreen?.Invoke();
        }
    }

    public void RegisterActionCheckQuantityEnemiesInScreen()
    {
        checkQuantityEnemiesInScreen = true;
        beingSurrounded = false;
        var gm = GamePlayManager.instance;
        if (gm != null) gm.callbackManager.callbackEndGame += UnRegisterActionCheckQuantityEnemiesInScreen;
    }

    public void UnRegisterActionCheckQuantityEnemiesInScreen() => checkQuantityEnemiesInScreen = false;
}
