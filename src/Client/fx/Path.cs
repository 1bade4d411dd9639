using EmberMarch.Engine;

// Its own namespace: inside EmberMarch.Client the name would hide System.IO.Path from the rest of the client.
namespace EmberMarch.Client.Authoring;

/// <summary>Authoring helper: the two ends and two tangents of a curve, as child objects.</summary>
public class Path : ScriptComponent
{
    public Transform? StartPoint;
    public Transform? EndPoint;
    public Transform? StartTangent;
    public Transform? EndTangent;

    public void Init()
    {
        StartPoint = Child("StartPoint");
        EndPoint = Child("EndPoint");
        StartTangent = Child("StartTangent");
        EndTangent = Child("EndTangent");
    }

    private Transform Child(string name)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(Transform, false);
        return t;
    }
}

/// <summary>A data asset holding a path's points.</summary>
public class PathData : EngineObject
{
    public Vector3[] points = new Vector3[4];
}
