/*
 * Puts a display copy of the profile's skin prefab under the showcase node. Start records that
 * node in the static Parent before building, because InstantiateModel returns early without a
 * living Parent.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The blob shown in the skin showcase, in the chosen skin.</summary>
public class ShowModel : Component
{
    public static Node? Model;
    public static Node? Parent;

    protected override void Start()
    {
        Parent = Node;
        InstantiateModel();
    }

    /// <summary>Builds the showcase model of the profile's skin.</summary>
    public static void InstantiateModel()
    {
        if (Parent == null || Parent.IsDestroyed) return;
        var profile = MonoSingleton<Init>.Instance().playerInfo;
        int id = profile?.Id ?? 0;
        // An id outside the list falls back to 0, which only the empty-list check below makes a
        // valid index.
        if (id < 0 || id >= CharacterBase.AIPath.Count) id = 0;
        if (CharacterBase.AIPath.Count == 0) return;
        var template = Resources.Load<Node>(CharacterBase.AIPath[id]);
        if (template == null) return;
        Model = Node.Instantiate(template, Parent);
        Model.LocalScale = new System.Numerics.Vector3(0.8f);
        Model.FindChild("Exp")?.SetActive(false);
        var body = Model.GetComponent<Rigidbody>();
        // Without its rigidbody, physics does not move the copy.
        if (body != null) Component.DestroyImmediate(body);
    }
}
