/*
 * Destroys the players, cars and panel children left by a match and empties the shared collections
 * that point at them. ResetGame runs the whole sweep, walking players and cars before it clears
 * their lists.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Clears what a match leaves outside the reloaded gameplay scene.</summary>
public class EndGame : MonoSingleton<EndGame>
{
    public void ResetGame()
    {
        foreach (var n in CharacterBase.players) if (n.IsAlive()) Node.DestroyImmediate(n);
        // Each inner list is emptied before the dictionary is, so code still holding one sees no
        // old entries.
        foreach (var list in Prop.EatThings.Values) list.Clear();
        var ui = MonoSingleton<UIBase>.Instance();
        DestroyChildren(ui.AIShow);
        DestroyChildren(ui.EndUIin);
        var ai = MonoSingleton<AIDataBase>.Instance();
        foreach (var n in ai.car) if (n.IsAlive()) Node.DestroyImmediate(n);
        MonoSingleton<CharacterBase>.Instance().grade.Clear();
        CharacterBase.players.Clear();
        CharacterBase.pellun.Clear();
        CharacterBase.Sum = 1;
        Prop.EatThings.Clear();
        Prop.PropDic.Clear();
        ai.car.Clear();
        CarMove.StopCar.Clear();
        ai.moster.Clear();
        var init = MonoSingleton<Init>.Instance();
        if (init.floow != null) Component.Destroy(init.floow);
    }

    private static void DestroyChildren(Node? parent)
    {
        if (parent == null) return;
        // Walks a copy, because destroying a child can change the parent's list during the loop.
        foreach (var c in parent.Children.ToArray()) Node.Destroy(c);
    }
}
