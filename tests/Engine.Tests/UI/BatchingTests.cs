/*
 * Checks how a canvas turns its UI graphics into draw records: which neighbours merge, in what
 * order the records come, and whether a small change gives the same records as building them anew.
 * A test puts graphics under Root, runs a frame and reads Root.DrawRecords, often next to the
 * counters of Root.Batch. The theories near the end apply a change, run a frame and keep a copy of
 * the result, then call MarkDirty and run another frame, which rebuilds the records by a full
 * walk; both results must agree. The copy has to come first, since records are rewritten in place.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class BatchingTests : UITest
{
    /// <summary>
    /// Two textures of the same size, so that a break between graphics comes from the texture
    /// itself. The names are what Describe and Snapshot print.
    /// </summary>
    private readonly Texture2D _texA = new(8, 8, name: "A");
    private readonly Texture2D _texB = new(8, 8, name: "B");

    private Image Img(string name, Texture2D tex, SceneObject? parent = null)
    {
        Image i = Add<Image>(parent ?? Root.SceneObject, name, new Vector2(10, 10));
        i.sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return i;
    }

    /// <summary>
    /// Writes one part for each record: the texture name, or the atlas, or "-" when it has neither,
    /// then the graphic count. "Ax2 | Bx1 clip" means two merged graphics with texture A, then one
    /// clipped graphic with texture B.
    /// </summary>
    private string Describe() => string.Join(" | ", Root.DrawRecords.Select(r => $"{r.Texture?.Name ?? r.Atlas?.ToString() ?? "-"}x{r.GraphicCount}{(r.HasClip ? " clip" : "")}"));

    [Fact]
    public void Neighbours_that_share_material_texture_and_clip_merge_and_the_others_break()
    {
        Img("1", _texA);
        Img("2", _texA);
        Frame();
        Assert.Equal("Ax2", Describe());
        Assert.Equal(8, Root.DrawRecords[0].VertexCount);
        // An image has four vertices and two triangles. The second image's indices are the first's
        // raised by 4, as both share one vertex array.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Root.DrawRecords[0].Indices.ToArray().Select(i => (int)i));

        Img("3", _texB);
        Img("4", _texA);
        Frame();
        // Image 4 has the texture of 1 and 2 but can't join them: image 3 is drawn in between, and
        // merging would change the drawing order.
        Assert.Equal("Ax2 | Bx1 | Ax1", Describe());

        Img("5", _texA).canvasRenderer.EnableRectClipping(new Rect(0, 0, 5, 5));
        Frame();
        Assert.Equal("Ax2 | Bx1 | Ax1 | Ax1 clip", Describe());

        Img("6", _texA).material = new Material(UIShaders.Default);
        Frame();
        Assert.Equal(5, Root.DrawRecords.Count);
    }

    [Fact]
    public void Vertices_are_in_root_canvas_space()
    {
        var group = new SceneObject("group");
        RectTransform g = group.AddComponent<RectTransform>();
        g.SetParent(Root.Transform, false);
        g.AnchoredPosition = new Vector2(100, 50);
        g.LocalScale = new Vector3(2, 2, 1);
        Img("i", _texA, group);
        Frame();

        ReadOnlySpan<UIDrawVertex> v = Root.DrawRecords[0].Vertices;
        // The 10 x 10 image reaches 5 units each way from its centre. With the group's scale of 2
        // and offset (100, 50), the low corner is (100 - 10, 50 - 10) and the high one (110, 60).
        // The root's own matrix isn't worked into the vertices; the record carries it beside them.
        Assert.Equal(new Vector3(90, 40, 0), v[0].position);
        Assert.Equal(new Vector3(110, 60, 0), v[2].position);
        Assert.Equal(Root.Transform.LocalToWorldMatrix, Root.DrawRecords[0].LocalToWorld);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_in_its_own_place_of_the_order()
    {
        var front = new SceneObject("front");
        front.AddComponent<RectTransform>().SetParent(Root.Transform, false);
        Canvas nested = front.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingLayerName = "UIPopup";
        nested.sortingOrder = 500;
        // "top" comes first in the hierarchy, so without the override B would be drawn first. The
        // override puts it after A, and turning it off further down brings back the hierarchy
        // order.
        Img("top", _texB, front);
        Img("under", _texA);
        Frame();

        Assert.Equal(["A", "B"], Root.DrawRecords.Select(r => r.Texture!.Name));
        Assert.Equal(SortingLayer.GetLayerValueFromName("UIPopup"), Root.DrawRecords[1].SortingLayer);
        Assert.Equal(500, Root.DrawRecords[1].SortingOrder);
        Assert.True(Root.DrawRecords[1].SortKey > Root.DrawRecords[0].SortKey);

        nested.overrideSorting = false;
        Frame();
        Assert.Equal(["B", "A"], Root.DrawRecords.Select(r => r.Texture!.Name));
    }

    [Fact]
    public void A_disabled_canvas_or_inactive_object_draws_nothing()
    {
        Image i = Img("i", _texA);
        Frame();
        i.SceneObject.SetActive(false);
        Frame();
        Assert.Empty(Root.DrawRecords);

        i.SceneObject.SetActive(true);
        var sub = new SceneObject("sub");
        sub.AddComponent<RectTransform>().SetParent(Root.Transform, false);
        Canvas subCanvas = sub.AddComponent<Canvas>();
        subCanvas.overrideSorting = true;
        Img("j", _texB, sub);
        Frame();
        Assert.Equal(2, Root.DrawRecords.Count);
        subCanvas.Enabled = false;
        Frame();
        Assert.Equal("Ax1", Describe());

        Root.Enabled = false;
        Frame();
        Assert.Empty(Root.DrawRecords);
    }

    [Fact]
    public void A_canvas_enabled_again_gives_each_record_back_its_place_and_its_arrays()
    {
        // Six merged images (24 vertices) and one alone (4) give two records of very different
        // size, so the place of each record matters for its arrays.
        for (int n = 0; n < 6; n++) Img("a" + n, _texA);
        Img("b", _texB);
        Frame();
        // A copy of the list, since Root.DrawRecords is empty while the root is disabled.
        UIDrawRecord[] before = [.. Root.DrawRecords];
        Root.Enabled = false;
        Frame();
        Root.Enabled = true;
        Frame();
        // In its old place a record's arrays fit again; swapped, the large one would grow the small one's.
        Assert.Equal(before, Root.DrawRecords);
    }

    [Fact]
    public void Records_are_rebuilt_only_on_change()
    {
        Image a = Img("a", _texA);
        Img("b", _texA);
        Frame();
        int rebuilds = Root.Batch.RebuildCount;
        Frame();
        Frame();
        Assert.Equal(rebuilds, Root.Batch.RebuildCount);

        // A colour or a move keeps the merge: the record is rewritten in place.
        a.color = Color.red;
        Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), Root.DrawRecords[0].Vertices[0].color);
        a.rectTransform.AnchoredPosition = new Vector2(3, 0);
        Frame();
        // Anchored at 3, with half the width of 10 to the left: 3 - 5 = -2.
        Assert.Equal(-2, Root.DrawRecords[0].Vertices[0].position.X);
        Assert.Equal((rebuilds, 2), (Root.Batch.RebuildCount, Root.Batch.PatchCount));

        // Another texture breaks the merge: the records are rebuilt.
        a.sprite = Sprite.Create(_texB, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // With texture B, a no longer matches its neighbour, so one record becomes two and
        // rewriting in place won't do.
        Frame();
        Assert.Equal(rebuilds + 1, Root.Batch.RebuildCount);
        Assert.Equal("Bx1 | Ax1", Describe());
    }

    /// <summary>Turns every triangle the other way round: other indices, the same counts.</summary>
    private sealed class ReverseWinding : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            if (!Enabled) return;
            var verts = new List<UIVertex>();
            var indices = new List<int>();
            vh.FillMesh(verts, indices);
            // Swaps the last two corners of each triangle: (0, 1, 2) becomes (0, 2, 1). The step
            // of 3 relies on the index count being a multiple of 3, as it is in a list of
            // triangles.
            for (int t = 0; t < indices.Count; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            // The old content goes first, or the mesh would hold the vertices twice and the counts
            // would change.
            vh.Clear();
            vh.AddUIVertexStream(verts, indices);
        }
    }

    [Fact]
    public void New_indices_of_the_same_count_reach_the_record_in_place()
    {
        Img("a", _texA);
        Image b = Img("b", _texA);
        ReverseWinding effect = b.SceneObject.AddComponent<ReverseWinding>();
        effect.Enabled = false;
        Frame();
        int rebuilds = Root.Batch.RebuildCount;
        // The first six indices belong to "a"; the rest are b's quad, raised by the four vertices
        // of a.
        Assert.Equal([4, 5, 6, 6, 7, 4], Root.DrawRecords[0].Indices[6..].ToArray());

        effect.Enabled = true;
        Frame();
        Assert.Equal([4, 6, 5, 6, 4, 7], Root.DrawRecords[0].Indices[6..].ToArray());
        effect.Enabled = false;
        Frame();
        Assert.Equal([4, 5, 6, 6, 7, 4], Root.DrawRecords[0].Indices[6..].ToArray());
        // Both switches went through without a rebuild: the counts matched, so the new indices
        // were written over the old.
        Assert.Equal(rebuilds, Root.Batch.RebuildCount);
    }

    /// <summary>Draws its quads the way a text does (handed over as quads).</summary>
    private sealed class QuadGraphic : MaskableGraphic
    {
        /// <summary>
        /// A plain field: after changing it a test has to call SetVerticesDirty to have the mesh
        /// populated again.
        /// </summary>
        public int Quads = 2;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            List<UIVertex> quads = [.. Enumerable.Range(0, Quads * 4).Select(i => new UIVertex { position = new Vector3(i, 0, 0), color = color })];
            // Hands over vertices without indices; the two triangles of each quad follow the
            // pattern 0, 1, 2, 2, 3, 0. Passing by ref lets the helper put another list in the
            // caller's variable.
            vh.TakeQuads(ref quads);
        }
    }

    [Fact]
    public void A_quad_mesh_keeps_its_indices_only_while_they_stay_the_quad_pattern()
    {
        Img("a", _texA);
        QuadGraphic q = Add<QuadGraphic>(Root.SceneObject, "q", new Vector2(10, 10));
        ReverseWinding effect = q.SceneObject.AddComponent<ReverseWinding>();
        effect.Enabled = false;
        Frame();
        ushort[] Tail() => Root.DrawRecords[^1].Indices.ToArray()[^12..];
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Tail());

        q.color = Color.red;
        Frame();
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Tail());
        // The effect puts indices of its own in place of the quad pattern. They have to reach the
        // record, and the plain pattern has to return once the effect is off.
        effect.Enabled = true;
        q.SetVerticesDirty();
        Frame();
        Assert.Equal([0, 2, 1, 2, 0, 3, 4, 6, 5, 6, 4, 7], Tail());
        effect.Enabled = false;
        q.SetVerticesDirty();
        Frame();
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Tail());
        q.Quads = 3;
        q.SetVerticesDirty();
        Frame();
        Assert.Equal(18, Root.DrawRecords[^1].IndexCount);
        // With three quads the last twelve indices cover the second and third, which start at
        // vertices 4 and 8.
        Assert.Equal([4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8], Tail());
        Assert.Equal(new Color32(255, 0, 0, 255), Root.DrawRecords[^1].Vertices[^1].color);
    }

    /// <summary>Every record's texture, stencil, graphic count, vertices (exact) and indices.</summary>
    private string Snapshot() => string.Join(" | ", Root.DrawRecords.Select(r =>
        $"{r.Texture?.Name}:{r.StencilOp}{r.Stencil}:x{r.GraphicCount}:" + string.Join(";", r.Vertices.ToArray().Select(v => $"{v.position:R},{v.uv0:R},{v.uv1:R},{v.uv2:R},{Unsafe.As<Color32, uint>(ref v.color):X8}"))
        + ":" + string.Join(",", r.Indices.ToArray())));

    /// <summary>
    /// Each string is a small script. " then " separates steps with a frame between them; " and "
    /// joins changes made in one frame. The flag tells whether the last step must be handled as a
    /// move, with the move counter going up and no rebuild. Scripts with several steps matter
    /// because the last one then starts from records that were already updated in place.
    /// </summary>
    [Theory]
    [InlineData("move list", true)]
    [InlineData("move twice", true)]
    [InlineData("move row", false)]
    [InlineData("turn list", false)]
    [InlineData("scale list", false)]
    [InlineData("reorder", false)]
    [InlineData("reparent", false)]
    [InlineData("hide row", false)]
    [InlineData("recolour", false)]
    [InlineData("resize list", false)]
    [InlineData("move view", false)]
    [InlineData("move list and turn label", false)]
    [InlineData("move list then move row", false)]
    [InlineData("move list then recolour", false)]
    [InlineData("move list then move back and row", false)]
    [InlineData("move list then read rows then move list", true)]
    [InlineData("cull row then uncull row", false)]
    [InlineData("move list and recolour", true)]
    [InlineData("recolour and turn list", false)]
    [InlineData("recolour and reparent", false)]
    [InlineData("recolour and hide row", false)]
    [InlineData("recolour and resize list", false)]
    [InlineData("recolour and move row", false)]
    [InlineData("recolour view", false)]
    [InlineData("scale list then recolour then move list", true)]
    [InlineData("move list then recolour then retexture row then recolour then remove row", false)]
    [InlineData("recolour then retexture row then remove row", false)]
    [InlineData("tile row", false)]
    [InlineData("tile row and move row", false)]
    [InlineData("move list then tile row and move list", false)]
    [InlineData("tile row then untile row and resize list", false)]
    [InlineData("move row then move list", true)]
    [InlineData("tile last", false)]
    [InlineData("recolour and tile last", false)]
    [InlineData("tile last then recolour and untile last", false)]
    [InlineData("tile row then move list then recolour and untile row", false)]
    public void After_any_change_the_records_equal_a_full_walk(string change, bool moveOnly)
    {
        // view (masked) > list (no graphic) > rows > a label each; a second texture breaks the batch in the middle.
        Image view = Img("view", _texA);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(100, 100);
        view.SceneObject.AddComponent<Mask>();
        RectTransform listRt = Add<RectTransform>(view.SceneObject, "list", new Vector2(100, 300));
        var rows = new List<Image>();
        // In drawing order the rows and labels use A, A, A, A, B, A, A, A. Row 2 splits them, so
        // changes to rows 1 and 3 fall on either side of the break.
        for (int i = 0; i < 4; i++)
        {
            Image row = Img($"row{i}", i == 2 ? _texB : _texA, listRt.SceneObject);
            ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, -20 * i);
            Img($"label{i}", _texA, row.SceneObject);
            rows.Add(row);
        }
        // Lets the records settle, so that the step under test meets an existing batch rather than
        // the first build.
        for (int i = 0; i < 2; i++) Frame();

        // Carries out one step and leaves the frame to the caller, except for "move twice". Joined
        // steps call it again for their parts. The case order matters: exact names stand before
        // the patterns that would also match them.
        void Apply(string step)
        {
            switch (step)
            {
                case "move list": listRt.AnchoredPosition += new Vector2(3, 7.5f); break;
                // Runs a frame of its own, so two moves reach the batch one after the other, for a
                // total of 7 - 2.25 = 4.75.
                case "move twice": listRt.AnchoredPosition += new Vector2(0, 7); Frame(); listRt.AnchoredPosition -= new Vector2(0, 2.25f); break;
                case "move row": ((RectTransform)rows[1].Transform).AnchoredPosition += new Vector2(5, 0); break;
                case "turn list": listRt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
                case "scale list": listRt.LocalScale = new Vector3(2, 2, 1); break;
                case "reorder": rows[3].Transform.SetSiblingIndex(0); break;
                case "reparent": rows[0].Transform.SetParent(Root.Transform, false); break;
                case "hide row": rows[1].SceneObject.SetActive(false); break;
                case "recolour": rows[1].color = rows[1].color == Color.red ? Color.green : Color.red; break;
                case "cull row": rows[1].canvasRenderer.cull = true; break;
                case "retexture row": rows[1].sprite = Sprite.Create(_texB, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)); break;
                case "remove row": EngineObject.Destroy(rows[1].SceneObject); break;
                case "move list and recolour":
                    Apply("move list");
                    Apply("recolour");
                    break;
                case "recolour view": view.color = Color.red; break;
                case var both when both.StartsWith("recolour and "):
                    Apply("recolour");
                    Apply(both["recolour and ".Length..]);
                    break;
                case "uncull row": rows[1].canvasRenderer.cull = false; break;
                case "resize list": listRt.SizeDelta = new Vector2(80, 100); break;
                case "move view": ((RectTransform)view.Transform).AnchoredPosition += new Vector2(0, 4); break;
                case "move list and turn label":
                    Apply("move list");
                    rows[2].Transform.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                    break;
                case "move back and row":
                    // Takes back one "move list" while row 1 moves in the same frame: the list
                    // ends where it began, the row does not.
                    listRt.AnchoredPosition -= new Vector2(3, 7.5f);
                    Apply("move row");
                    break;
                case "tile row": rows[1].type = Image.Type.Tiled; break;
                case "untile row": rows[1].type = Image.Type.Simple; break;
                case "tile last": rows[3].type = Image.Type.Tiled; break;
                case "untile last": rows[3].type = Image.Type.Simple; break;
                case var both when both.Contains(" and ") && both.StartsWith("tile") || both.StartsWith("untile"):
                    string[] pair = both.Split(" and ");
                    Apply(pair[0]);
                    Apply(pair[1]);
                    break;
                case "read rows":
                    // The values are thrown away; the step is the read itself, between two moves
                    // of the list, and the second must still count as a move.
                    foreach (Image row in rows) _ = row.Transform.GetChild(0).Position;
                    break;
                // A misspelt step fails the test instead of changing nothing.
                default: throw new ArgumentException(step);
            }
        }
        int rebuilds = 0, moves = 0;
        // The counts are of the last step.
        string after = SnapshotAfter(change, Apply, () => (rebuilds, moves) = (Root.Batch.RebuildCount, Root.Batch.MoveCount)).After;
        Assert.Equal(moveOnly, Root.Batch.MoveCount > moves);
        if (moveOnly) Assert.Equal(rebuilds, Root.Batch.RebuildCount);

        // Forces the full walk that serves as the reference. The earlier result is a string, so
        // the rebuilt records can't alter it.
        Root.Batch.MarkDirty();
        Frame();
        Assert.Equal(Snapshot(), after);
    }

    /// <summary>The records before and after the last of the steps ("a then b"), each earlier step followed by a frame.</summary>
    private (string Before, string After) SnapshotAfter(string change, Action<string> apply, Action? beforeLast = null)
    {
        string[] steps = change.Split(" then ");
        foreach (string step in steps[..^1])
        {
            apply(step);
            Frame();
        }
        // Comes after the frames of the earlier steps, so counters read here cover the last step
        // alone.
        beforeLast?.Invoke();
        string before = Snapshot();
        apply(steps[^1]);
        Frame();
        return (before, Snapshot());
    }

    [Theory]
    [InlineData("retext")]
    [InlineData("recolour text")]
    [InlineData("retext longer")]
    [InlineData("move list then retext")]
    [InlineData("move list and retext")]
    [InlineData("move text and retext")]
    [InlineData("scale list then retext")]
    [InlineData("turn list then retext")]
    [InlineData("tint text then retext")]
    [InlineData("reparent text and retext")]
    [InlineData("retext then move list then recolour text")]
    public void A_changed_text_draws_its_new_quads_where_a_full_walk_puts_them(string change)
    {
        Font font = TestFonts.LatinFont();
        RectTransform listRt = Add<RectTransform>(Root.SceneObject, "list", new Vector2(200, 200));
        // A fractional place away from the origin, so a list offset that is lost or added twice
        // shows in the vertices.
        listRt.AnchoredPosition = new Vector2(10.25f, -3.5f);
        var texts = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            Text t = Add<Text>(listRt.SceneObject, "t" + i, new Vector2(160, 30), new Vector2(0.5f, -30 * i));
            t.font = font;
            t.text = "abc" + i;
            texts.Add(t);
        }
        for (int i = 0; i < 2; i++) Frame();

        void Apply(string step)
        {
            switch (step)
            {
                // "xyzw" and "wzyx" have four characters, like "abc1", so the text changes but not
                // its length. "retext longer" covers a changed length.
                case "retext": texts[1].text = texts[1].text == "xyzw" ? "wzyx" : "xyzw"; break;
                case "retext longer": texts[1].text = "a longer line"; break;
                case "recolour text": texts[1].color = texts[1].color == Color.red ? Color.green : Color.red; break;
                case "move list": listRt.AnchoredPosition += new Vector2(3, 7.5f); break;
                case "move text": ((RectTransform)texts[1].Transform).AnchoredPosition += new Vector2(0, 2.5f); break;
                case "scale list": listRt.LocalScale = new Vector3(2, 1.5f, 1); break;
                case "turn list": listRt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
                case "tint text": texts[1].StateTint = new Color(1f, 0.5f, 0.5f, 1f); break;
                case "reparent text": texts[1].Transform.SetParent(Root.Transform, false); break;
                case var both when both.Contains(" and "):
                    foreach (string part in both.Split(" and ")) Apply(part);
                    break;
                default: throw new ArgumentException(step);
            }
        }
        (string before, string after) = SnapshotAfter(change, Apply);
        // Guards the test itself: a step with no effect would pass the comparison below.
        Assert.NotEqual(before, after);

        Root.Batch.MarkDirty();
        Frame();
        Assert.Equal(Snapshot(), after);
    }

    /// <summary>
    /// A quad has four vertices. 2000 + 6000 + 6000 quads make 56,000 vertices, which 16-bit
    /// indices (65,536 values) can address; 6000 + 6000 + 5000 make 68,000, just too many. So the
    /// first case lets the third graphic join the others, while the rest keep the break.
    /// </summary>
    [Theory]
    [InlineData(2000, 6000)]
    [InlineData(6000, 9000)]
    [InlineData(7000, 6000)]
    [InlineData(6000, 5000)]
    public void Graphics_resized_around_the_vertex_limit_are_laid_out_as_a_full_walk(int first, int last)
    {
        // 3 x 24,000 vertices: the third breaks off for the 16-bit index limit.
        var q = new QuadGraphic[3];
        for (int i = 0; i < 3; i++)
        {
            q[i] = Add<QuadGraphic>(Root.SceneObject, "q" + i, new Vector2(10, 10));
            q[i].Quads = 6000;
        }
        Frame();
        Frame();
        Assert.Equal(2, Root.DrawRecords.Count);
        (q[0].Quads, q[2].Quads) = (first, last);
        // The outer two are marked. The middle one keeps its mesh, but its place in the record
        // shifts when q[0] changes size.
        q[0].SetVerticesDirty();
        q[2].SetVerticesDirty();
        Frame();
        // Copies to arrays, because the next frame writes the records again.
        List<(int Graphics, UIDrawVertex[] Vertices, ushort[] Indices)> after = [.. Root.DrawRecords.Select(r => (r.GraphicCount, r.Vertices.ToArray(), r.Indices.ToArray()))];

        Root.Batch.MarkDirty();
        Frame();
        Assert.Equal(Root.DrawRecords.Count, after.Count);
        for (int i = 0; i < after.Count; i++)
        {
            UIDrawRecord r = Root.DrawRecords[i];
            Assert.Equal(r.GraphicCount, after[i].Graphics);
            Assert.True(r.Vertices.SequenceEqual(after[i].Vertices), $"vertices of record {i}");
            Assert.True(r.Indices.SequenceEqual(after[i].Indices), $"indices of record {i}");
        }
    }
}
