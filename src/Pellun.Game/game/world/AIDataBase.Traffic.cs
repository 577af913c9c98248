using Pellun.Engine;

namespace com.brantio.pellun;

public partial class AIDataBase
{
    /// <summary>Collects the traffic spawn points and templates of the gameplay scene.</summary>
    public void CreateCars()
    {
        carsBorn.Clear();
        var root = Node.Find("CartoonTown/MoveCar");
        if (root != null) carsBorn.AddRange(root.Children);
        pathgo = Resources.LoadAll<Node>("AI/Move");
        allPath.Clear();
        cars = Resources.LoadAll<Node>("AI/Cars");
    }
}
