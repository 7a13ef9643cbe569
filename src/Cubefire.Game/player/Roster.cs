namespace Cubefire.Game.Players;

/// <summary>
/// The World's live members of one kind (ladders, spawn barriers, enemies): each joins as it wakes and leaves
/// when destroyed, so what looks for them every plan or scan reads a list instead of searching the scene.
/// </summary>
public sealed class Roster<T> where T : class
{
    private readonly List<T> _members = [];

    public static Roster<T> Current => WorldServices.Of<Roster<T>>();

    public void Join(T member) => _members.Add(member);

    public void Leave(T member) => _members.Remove(member);

    /// <summary>Those whose objects are in the scene now, as a scene search would find them.</summary>
    public IEnumerable<T> Active => _members.Where(m => m is Component c && c != null && c.sceneObject.activeInHierarchy);
}
