using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>A straight line between two points drawn with a sprite repeated along it and scrolling
/// from the start to the end, with decoration arrows on it and moving arrows that travel from the
/// start to the end between a start and an end time. The line lives on its own scene object
/// "Line"; its arrows hang under it.</summary>
public sealed class FlowLine
{
    private const string CreateFirst = "FlowLine call create first!";

    public LineRenderer? lineRenderer;
    public Dictionary<int, SpriteRenderer> id2Arrow = new();
    public List<SpriteRenderer> moveArrowList = new();
    public Material? lineMaterial;
    public Vector2 startPos;
    public Vector2 endPos;
    public int arrowId;
    public float allTime;
    public float passTime;

    private readonly Action _update;

    public FlowLine() => _update = Update;

    /// <summary>Replaces the line with one from <paramref name="start"/> to <paramref name="end"/>
    /// drawn with <paramref name="sp"/>; moving arrows travel from <paramref name="startTime"/> to
    /// <paramref name="endTime"/> (seconds), <paramref name="curTime"/> being now.</summary>
    public void CreateLine(Vector2 start, Vector2 end, Sprite sp, int startTime, int endTime, int curTime)
    {
        if (sp == null || !EngineObject.IsAlive(sp.texture))
        {
            Debug.LogError("FlowLine.CreateLine: the sprite is missing or has no texture");
            return;
        }
        if (lineRenderer != null) EngineObject.Destroy(lineRenderer.gameObject);

        var go = new GameObject("Line");
        var line = go.AddComponent<LineRenderer>();
        line.shadowCastingMode = ShadowCastingMode.Off;
        line.receiveShadows = false;
        line.useWorldSpace = false;
        lineMaterial = SceneShaders.NewMaterial(SceneShaders.FlowLine);
        line.sharedMaterial = lineMaterial;
        lineRenderer = line;

        startPos = start;
        endPos = end;
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(end, 0));
        line.SetPosition(1, new Vector3(start, 0));

        var rect = sp.rect;
        float w = rect.height / 100f;
        line.startWidth = w;
        line.endWidth = w;

        var tex = sp.texture;
        float len = Vector2.Distance(start, end);
        float tw = Math.Max(1, tex.width), th = Math.Max(1, tex.height);
        lineMaterial.SetTexture("_MainTex", tex);
        lineMaterial.SetFloat("_Len", w > 0 && rect.width > 0 ? len / (w * rect.width / rect.height) : 0);
        lineMaterial.SetVector("_Rect", new Vector4(rect.x / tw, rect.y / th, rect.width / tw, rect.height / th));
        SetSpeed(1);

        allTime = endTime - startTime;
        passTime = curTime - startTime;
        // The stage runs the UI timers each frame; binding it later would clear them.
        _ = Stage.inst;
        UiTimers.inst.AddUpdate(_update);
    }

    /// <summary>How fast the sprite scrolls along the line.</summary>
    public void SetSpeed(float speed)
    {
        if (!LineExists()) return;
        float len = Vector2.Distance(startPos, endPos);
        lineMaterial!.SetFloat("_Speed", len > 0 ? speed * 10 / len : 0);
    }

    /// <summary>A decoration arrow at <paramref name="pos"/> in the line's space, turned along the
    /// line when <paramref name="autoAngle"/>; its id, or 0 without a line.</summary>
    public int AddArrow(Vector3 pos, Sprite arrowSp, bool autoAngle)
    {
        if (!LineExists()) return 0;
        arrowId++;
        var go = new GameObject("arrow");
        var line = lineRenderer!;
        go.layer = line.gameObject.layer;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = arrowSp;
        r.sortingOrder = line.sortingOrder + 1;
        go.transform.SetParent(line.transform, false);
        go.transform.localPosition = pos;
        if (autoAngle)
        {
            float angle = MathF.Atan2(endPos.Y - startPos.Y, endPos.X - startPos.X);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
        id2Arrow[arrowId] = r;
        return arrowId;
    }

    /// <summary>An arrow that travels along the line; hidden until the next update places it.</summary>
    public int AddMoveArrow(Sprite arrowSp, bool autoAngle)
    {
        int id = AddArrow(Vector3.Zero, arrowSp, autoAngle);
        if (id == 0) return 0;
        var r = id2Arrow[id];
        r.gameObject.SetActive(false);
        moveArrowList.Add(r);
        return id;
    }

    public void RemoveArrow(int id)
    {
        if (!id2Arrow.Remove(id, out var r)) return;
        moveArrowList.Remove(r);
        if (EngineObject.IsAlive(r)) EngineObject.Destroy(r.gameObject);
    }

    public void ChangeArrowPos(int id, Vector3 pos)
    {
        if (Arrow(id) is { } r) r.transform.localPosition = pos;
    }

    public void ChangeDecoFlipX(int id, bool flag)
    {
        if (Arrow(id) is { } r) r.flipX = flag;
    }

    public void SetArrowColor(int id, Color color)
    {
        if (Arrow(id) is { } r) r.color = color;
    }

    public void SetLineColor(Color color)
    {
        if (lineRenderer != null && lineMaterial != null) lineMaterial.SetColor("_Color", color);
    }

    /// <summary>Hangs the line under <paramref name="parent"/> at its origin, unscaled.</summary>
    public void SetParent(Transform parent)
    {
        if (!LineExists()) return;
        var t = lineRenderer!.transform;
        t.SetParent(parent, false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
    }

    public void SetLocalPosition(Vector3 pos)
    {
        if (!LineExists()) return;
        lineRenderer!.transform.localPosition = pos;
    }

    /// <summary>The render layer of the line and of every arrow.</summary>
    public void SetLayer(int layer)
    {
        if (lineRenderer != null) lineRenderer.gameObject.layer = layer;
        foreach (var r in id2Arrow.Values)
            if (EngineObject.IsAlive(r)) r.gameObject.layer = layer;
    }

    /// <summary>The line's sorting order; arrows draw one above it.</summary>
    public void SetOrder(int order)
    {
        if (lineRenderer != null) lineRenderer.sortingOrder = order;
        foreach (var r in id2Arrow.Values)
            if (EngineObject.IsAlive(r)) r.sortingOrder = order + 1;
    }

    /// <summary>Stops the update and destroys the line with its arrows.</summary>
    public void Destory()
    {
        UiTimers.inst.Remove(_update);
        if (lineRenderer != null) EngineObject.Destroy(lineRenderer.gameObject);
        lineRenderer = null;
    }

    /// <summary>Moves every moving arrow to where it is at this time, and shows it.</summary>
    private void Update()
    {
        passTime += Time.deltaTime;
        // With no travel time the arrows have arrived (a zero span would otherwise divide by zero).
        float t = allTime > 0 ? Math.Clamp(passTime / allTime, 0f, 1f) : 1f;
        var p = startPos + (endPos - startPos) * t;
        var at = new Vector3(p, 0);
        for (int i = 0; i < moveArrowList.Count; i++)
        {
            var r = moveArrowList[i];
            // Arrows of a replaced line stay listed but are gone.
            if (!EngineObject.IsAlive(r)) continue;
            r.transform.localPosition = at;
            if (!r.gameObject.activeSelf) r.gameObject.SetActive(true);
        }
    }

    private SpriteRenderer? Arrow(int id) =>
        id2Arrow.TryGetValue(id, out var r) && EngineObject.IsAlive(r) ? r : null;

    private bool LineExists()
    {
        bool exists = lineRenderer != null;
        Debug.Assert(exists, CreateFirst);
        return exists;
    }
}
