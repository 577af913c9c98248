/*
 * Puts a scaled-down copy of the profile's character under the showcase node and strips what only
 * a match needs. Start records its own node as the parent before building; until then
 * InstantiateModel returns without doing anything. Parent and model are held per world, so the
 * static members do not mix worlds.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The blob shown in the skin showcase.</summary>
public class ShowModel : Component
{
    private sealed class State { public Node? Model, ModelParent; }
    private static readonly WorldLocal<State> s_state = new();

    public static Node? Model { get => s_state.Value.Model; set => s_state.Value.Model = value; }
    public static Node? ModelParent { get => s_state.Value.ModelParent; set => s_state.Value.ModelParent = value; }

    protected override void Start()
    {
        ModelParent = Node;
        InstantiateModel();
    }

    /// <summary>Builds the showcase model of the profile's skin under the showcase node.</summary>
    public static void InstantiateModel()
    {
        if (!ModelParent.IsAlive()) return;
        int id = MonoSingleton<Init>.Instance().playerInfo!.Id;
        // An id outside the path list falls back to the first entry; the profile itself keeps its
        // value.
        if (id < 0 || id >= CharacterBase.AIPath.Count) id = 0;
        var template = Resources.Load<Node>(CharacterBase.AIPath[id]);
        if (template == null)
        {
            EngineLog.Error("Showcase template '" + CharacterBase.AIPath[id] + "' is missing.");
            return;
        }
        Model = Node.Instantiate(template, ModelParent);
        Model.LocalScale = new System.Numerics.Vector3(0.8f);
        Model.FindChild("Exp")?.SetActive(false);
        var body = Model.GetComponent<Rigidbody>();
        // Removed at once rather than later, so physics does not move the displayed model.
        if (body != null) Component.DestroyImmediate(body);
    }
}
