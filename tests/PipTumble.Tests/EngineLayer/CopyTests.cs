/*
 * Checks what SceneObject.Instantiate does with the data of a copied object, and when destroyed
 * objects leave the scene. Part holds one field for each kind of data under test: plain values,
 * lists, arrays, a property and references inside or outside the copied tree. References within
 * the tree must be redirected to their copied counterparts, those leading outside stay shared, and
 * collections become new ones. Destruction is only marked at first and carried out by the next
 * Step.
 */
namespace PipTumble.Tests.EngineLayer;

public class CopyTests
{
    internal sealed class Part : Behaviour
    {
        public int value;
        public List<SpriteRenderer> pieces = new();
        public SpriteRenderer? face;
        public SceneObject? outside;
        public Part? sibling;
        public float[] tuning = { 1f, 2f };
        public SpriteRenderer?[] slots = new SpriteRenderer?[3];
        /// <summary>
        /// Its value lives in a hidden backing field, which a copier that looks at declared names
        /// alone would miss.
        /// </summary>
        public SpriteRenderer? held { get; set; }
        /// <summary>
        /// The field is read-only and the property has no setter, so the copy's list cannot be put
        /// in place through the property.
        /// </summary>
        private readonly List<SceneObject> _kept = new();
        public List<SceneObject> kept => _kept;
        public int awakeCalls;
        protected override void Awake() => awakeCalls++;
    }

    [Fact]
    public void CopyStartsWithTheOriginalsValuesAndReferencesPointIntoTheCopy()
    {
        using var t = new TestEngine();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Thing");
        var part = template.AddBehaviour<Part>();
        var child = SceneObject.CreateTemplate("Face");
        // Makes the face part of the template's tree, which decides that references to it are
        // redirected in the copy.
        child.transform.SetParent(template.transform);
        child.transform.localPosition = new Vector3(0, 0, -0.01f);
        var face = child.AddBehaviour<SpriteRenderer>();
        face.color = new Color4(1, 0, 0);
        part.value = 7;
        part.face = face;
        part.pieces.Add(face);
        part.outside = outside;
        // A reference to itself must become a reference to the copy, not lead back to the
        // template.
        part.sibling = part;
        // This renderer sits on an object outside the template, so the copy must share it. Slot 1
        // stays null to cover empty entries.
        var elsewhere = outside.AddBehaviour<SpriteRenderer>();
        part.slots[0] = face;
        part.slots[2] = elsewhere;
        part.held = face;
        part.kept.Add(child);
        Assert.Equal(0, part.awakeCalls); // templates are not alive

        var copy = SceneObject.Instantiate(template, new Vector3(2, 3, 0), Quaternion.Identity);
        var cp = copy.GetBehaviour<Part>()!;
        var copiedFace = copy.transform.GetChild(0).gameObject.GetBehaviour<SpriteRenderer>()!;

        Assert.Equal(7, cp.value);
        Assert.Same(copiedFace, cp.face);
        Assert.Same(copiedFace, Assert.Single(cp.pieces));
        Assert.NotSame(part.pieces, cp.pieces);
        Assert.Same(outside, cp.outside);
        Assert.Same(cp, cp.sibling);
        Assert.NotSame(part.tuning, cp.tuning);
        // An array of references is a new array: entries inside the copy point into it, others are shared.
        Assert.NotSame(part.slots, cp.slots);
        Assert.Equal(new[] { copiedFace, null, elsewhere }, cp.slots);
        // Redirecting the copy's entries must not write into the template's own array.
        Assert.Same(face, part.slots[0]);
        // A property's hidden field and a read-only list are copied as any field is.
        Assert.Same(copiedFace, cp.held);
        Assert.NotSame(part.kept, cp.kept);
        Assert.Same(copiedFace.gameObject, Assert.Single(cp.kept));
        Assert.Equal(new Color4(1, 0, 0), copiedFace.color);
        // The given position is the root's: (2, 3, 0) plus the child's local (0, 0, -0.01).
        Assert.Equal(new Vector3(2, 3, -0.01f), copiedFace.transform.position);
        // The counter was copied as 0 from the template, so 1 means that Awake ran once on the
        // copy.
        Assert.Equal(1, cp.awakeCalls);

        // Emptying the copy's list shows that the two lists share no storage.
        cp.pieces.Clear();
        Assert.Single(part.pieces);
    }

    [Fact]
    public void CopyOfAnInactiveObjectStaysInactiveAndMaterialsAreSharedUntilOwned()
    {
        using var t = new TestEngine();
        var shared = new Material("shared", new Color4(0, 1, 0));
        var original = new SceneObject("original");
        var sr = original.AddBehaviour<SpriteRenderer>();
        sr.sharedMaterial = shared;
        original.SetActive(false);

        var copy = SceneObject.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.activeSelf);
        var csr = copy.GetBehaviour<SpriteRenderer>()!;
        Assert.Same(shared, csr.sharedMaterial);
        // Reading material gives this renderer a material of its own, so the new colour does not
        // reach the shared one. Reading sharedMaterial, as above, makes no such copy.
        csr.material.color = new Color4(0, 0, 1);
        Assert.Equal(new Color4(0, 1, 0), shared.color);
        Assert.NotSame(shared, csr.sharedMaterial);
    }

    [Fact]
    public void DestroyedObjectsLeaveTheSceneAtTheEndOfTheFrameWithTheirChildren()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        child.AddBehaviour<SpriteRenderer>();
        // Counted relative to this number, so objects already in the scene do not matter.
        int before = t.engine.sceneObjectCount;

        SceneObject.Destroy(parent);
        SceneObject.Destroy(parent); // twice is harmless
        // Destroy takes effect at the end of the frame, so until Step the object still counts as
        // existing.
        Assert.False(parent.isDestroyed);
        t.Step();
        Assert.True(parent.isDestroyed && child.isDestroyed);
        Assert.False(SceneObject.Alive(child));
        // Two objects go, parent and child; the second Destroy call is not counted again.
        Assert.Equal(before - 2, t.engine.sceneObjectCount);
        Assert.Equal(0, t.engine.behaviourCount);
    }
}
