using System.Collections;
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>One competitor in a match, the player's creature or a rival: level, score, growth, death and rebirth.</summary>
public partial class CharacterControl : Component
{
    public List<Node> EatTings = new();
    public List<Prop> EatingTings = new();
    public BehaviorTree? tree;
    public Vector3 initPos;
    public int gradeSum;
    public int sum;
    public int number;
    public bool IsAI = true;
    public bool IsDeath;
    public bool IsReborn;
    public Collider? _collider;
    public int multiple = 1;
    public Rigidbody? rig;
    public Node? eating;
    public bool IsFristEating;
    public Node? characterTemplate;
    public Node? crown;
    public int killNumber;
    public float speed = 0.2f;
    public Color32 color;
    public NavMeshAgent? nav;
    public List<float> MagnificationConfig = new();
    public List<float> CameraChangedConfig = new();
    public List<float> SpeedChangedConfig = new();
    public float changeGrade = 5f;
    public Node? trigger;
    public Node? lyme;
    public Node? NameTrans;
    public float change_high = 1f;
    public float change_distance = 1f;
    public float high_max = 115f;
    public float high_min = 12f;
    public float distance_max = 135f;
    public float distance_min = 12f;
    public float time = 1f;
    public int maxLevel = 20;
    public float changeGradeMultiple = 10f;
    public bool ischangehuman;
    public float speed_min = 0.2f;
    public float speed_max = 1f;
    public int time_i = 3;
    public float distance;
    public float high;
    public float speedChanged = 20f;
    public float angle_min = 100f;
    public float angle_max = 260f;
    public float eattime;

    /// <summary>Starts the rebirth wait; the caller runs the returned routine.</summary>
    public IEnumerator Reborn()
    {
        yield break;
    }

    /// <summary>Pedestrians become swallowable by trigger once the player first grows.</summary>
    public void ChangeHuman()
    {
    }

    /// <summary>Debug aid: ten points of progress.</summary>
    public void AddScore() => sum += 10;
}
