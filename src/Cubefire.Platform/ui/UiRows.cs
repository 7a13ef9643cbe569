namespace Cubefire.Platform.UI;

/// <summary>Rows of a list made from a template object: added as the last child, cleared at once.</summary>
public static class UiRows
{
    /// <summary>A copy of the (inactive) template under the list, active, as its last child.</summary>
    public static SceneObject Add(SceneObject template, Transform content)
    {
        var row = EngineObject.Instantiate(template, content);
        row.SetActive(true);
        row.transform.SetAsLastSibling();
        return row;
    }

    /// <summary>
    /// Removes every row now: off the list at once (so counts and layout see the new rows only), destroyed at the
    /// end of the frame.
    /// </summary>
    public static void Clear(Transform content, int keepFirst = 0)
    {
        var rows = content.Cast<Transform>().Skip(keepFirst).ToArray();
        foreach (var row in rows)
            Remove(row.sceneObject);
    }

    public static void Remove(SceneObject row)
    {
        row.SetActive(false);
        row.transform.SetParent(null, false);
        EngineObject.Destroy(row);
    }
}
