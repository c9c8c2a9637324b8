/*
 * Checks the facade members that read and write positions, angles, scales, parents and layers, for
 * transforms and for scene objects. The constructor builds a free object, a rotated and scaled
 * parent with children, and a destroyed object, and publishes them as Lua globals. The theory
 * passes each script to AssertEval, while the fact calls the same members directly from C# on a
 * null reference. Missing and destroyed targets are handled differently by different members: some
 * ignore them and read zeros, others fail, and the rows fix which does what.
 */
using System.Numerics;
using Engine;
using REzivod;

namespace Host.Tests.host;

/// <summary>The transform and scene-object families, called from Lua.</summary>
public sealed class LuaUtilsTransformTests : LuaFacadeTest
{
    /// <summary>
    /// The parent's rotation and scale are chosen so that local and world values differ; with a
    /// plain parent, a mix-up of the two spaces would pass unnoticed.
    /// </summary>
    public LuaUtilsTransformTests()
    {
        var obj = new SceneObject("Obj");
        // Three different components show at once if a setter writes the wrong axis or clears the
        // ones it should keep.
        obj.Transform.Position = new Vector3(1, 2, 3);

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // A quarter turn about y carries local z onto world x and local x onto negative world z.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        // Gives world position (12, 0, 0): one unit along z, doubled by the parent's scale, turned
        // onto x and added to 10.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Together with the parent's 90 degrees this gives the world angle of 120.
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Times the parent's 2, this gives the lossy scale of 6.
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        var other = new SceneObject("Other");
        other.Transform.SetParent(parent.Transform, false);
        // Creates two objects with the same name at the same depth. FindRecursive has to return
        // the one under the first child, which the script recognises by its parent's name.
        foreach (var under in new[] { child, other })
        {
            var target = new SceneObject("Target");
            target.Transform.SetParent(under.Transform, false);
        }
        // The first child of other is its Target, so the leaf's path from the parent is
        // Other/Target/Leaf.
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(other.Transform.GetChild(0), false);

        var dead = new SceneObject("Dead");
        // A position other than zero, so that zeros read from the destroyed object come from the
        // facade's handling and not from the stored value.
        dead.Transform.Position = new Vector3(4, 5, 6);
        EngineObject.DestroyImmediate(dead);

        Set("obj", obj);
        Set("parent", parent);
        Set("child", child);
        Set("other", other);
        Set("dead", dead);
        // The transform of a destroyed object can still be fetched and handed to Lua, which gives
        // the scripts a destroyed transform next to the destroyed scene object.
        Set("deadT", dead.Transform);
    }

    /// <summary>
    /// In the row that moves the child to (10, 0, 4), the offset from the parent is 4 along world
    /// z, which is -4 along local x, halved by the scale to -2. Inverse angles come back in the
    /// range from 0 up to 360, so -90 reads as 270. Copying a transform takes world position and
    /// angles but the local scale, hence 3 and not 6. SetParent keeps the world position unless its
    /// second argument is true, which resets the local values. FindRecursive includes its starting
    /// object and minds upper and lower case, while FindChild follows a path from the direct
    /// children.
    /// </summary>
    [Theory]
    // world position: one component replaced, the others kept
    [InlineData("obj:SetWorldPositionX(5) return obj:GetWorldPosition()", "5, 2, 3")]
    [InlineData("obj:SetWorldPositionX(5) obj:SetWorldPositionXZ(7, 8) return obj:GetWorldPosition()", "7, 2, 8")]
    [InlineData("obj.Transform:SetWorldPositionY(-1) obj.Transform:SetWorldPositionZ(9) return obj:GetWorldPosition()", "1, -1, 9")]
    [InlineData("obj:SetWorldPosition() return obj.Transform:GetWorldPosition()", "0, 0, 0")]
    [InlineData("child:SetWorldPosition(10, 0, 4) return child:GetLocalPosition()", "-2, 0, 0")]
    // local position and its defaults
    [InlineData("obj:SetLocalPosition(4) return obj:GetLocalPosition()", "4, 0, 0")]
    [InlineData("child.Transform:SetLocalPositionXZ(5, 6) return child:GetLocalPosition()", "5, 0, 6")]
    [InlineData("child:SetLocalPositionXZ() child:SetLocalPositionY(7) return child.Transform:GetLocalPosition()", "0, 7, 0")]
    [InlineData("return child:GetWorldPosition()", "12, 0, 0")]
    // Euler angles: local differs from world under a rotated parent
    [InlineData("return child:GetLocalEulerAngles()", "0, 30, 0")]
    [InlineData("return child.Transform:GetWorldEulerAngles()", "0, 120, 0")]
    [InlineData("obj:SetLocalEulerAngleY(45) obj:SetLocalEulerAngleX(10) return obj:GetLocalEulerAngles()", "10, 45, 0")]
    [InlineData("child:SetWorldEulerAngleY(90) return child:GetLocalEulerAngles()", "0, 0, 0")]
    [InlineData("obj:SetWorldEulerAngles(0, 0, 30) obj.Transform:SetWorldEulerAngleZ(60) return obj:GetWorldEulerAngles()", "0, 0, 60")]
    [InlineData("child:SetLocalEulerAngles() return child:GetWorldEulerAngles()", "0, 90, 0")]
    // quaternions
    [InlineData("obj:SetWorldRotation(0, 0.7071068, 0, 0.7071068) return obj:GetWorldEulerAngles()", "0, 90, 0")]
    [InlineData("return parent.Transform:GetWorldRotation()", "0, 0.707, 0, 0.707")]
    // scale: uniform, the three-number form's defaults, lossy
    [InlineData("obj.Transform:SetLocalScale(2) return obj:GetLocalScale()", "2, 2, 2")]
    [InlineData("obj:SetLocalScale(2) obj:SetLocalScale() return obj.Transform:GetLocalScale()", "1, 1, 1")]
    [InlineData("obj:SetLocalScale(2, 3) obj:SetLocalScaleZ(5) return obj:GetLocalScale()", "2, 3, 5")]
    [InlineData("return child:GetLossyScale()", "6, 6, 6")]
    // points and angles between spaces
    [InlineData("return parent:TransformPointXYZ(0, 0, 1)", "12, 0, 0")]
    [InlineData("return parent.Transform:InverseTransformPointXYZ(12, 0, 0)", "0, 0, 1")]
    [InlineData("return parent:TransformAngle(0, 0, 0)", "0, 90, 0")]
    [InlineData("return parent.Transform:InverseTransformAngle(0, 90, 0)", "0, 0, 0")]
    [InlineData("return parent:TransformAngle(0, -90, 0)", "0, 0, 0")]
    [InlineData("return parent:InverseTransformAngle(0, 0, 0)", "0, 270, 0")]
    [InlineData("child:ResetLocalSpace() local x, y, z = child:GetLocalScale() return x, child:GetLocalPosition()", "1, 0, 0, 0")]
    // transforms only
    [InlineData("obj.Transform:SetForward(1, 0, 0) local a, b, c = obj.Transform:GetForward() return a, b, c, obj.Transform:GetRight()", "1, 0, 0, 0, 0, -1")]
    [InlineData("return parent.Transform:GetUp()", "0, 1, 0")]
    [InlineData("obj.Transform:SetActive(false) return obj.ActiveSelf", "false")]
    [InlineData("return parent.Transform:FindRecursive('Target').Parent.Name", "Child")]
    [InlineData("return parent.Transform:FindRecursive('Parent').Name, parent.Transform:FindRecursive('Leaf').Name", "Parent, Leaf")]
    [InlineData("return parent.Transform:FindRecursive('leaf')", "nil")]
    [InlineData("obj.Transform:CopyRectTransform(child.Transform) local a, b, c = obj:GetWorldPosition() return a, b, c, obj:GetWorldEulerAngles()", "12, 0, 0, 0, 120, 0")]
    [InlineData("obj.Transform:CopyRectTransform(child.Transform) return obj:GetLocalScale()", "3, 3, 3")]
    // scene objects only
    [InlineData("child:SetParent(nil) return child.Transform.Parent, child:GetWorldPosition()", "nil, 12, 0, 0")]
    [InlineData("obj:SetParent(parent.Transform) return obj:GetWorldPosition()", "1, 2, 3")]
    [InlineData("obj:SetParent(parent, true) local a, b, c = obj:GetLocalPosition() return obj.Transform.Parent.Name, a, b, c, obj:GetLocalScale()", "Parent, 0, 0, 0, 1, 1, 1")]
    [InlineData("obj:SetParent(dead) return obj.Transform.Parent", "nil")]
    [InlineData("return parent:FindChild('Other/Target/Leaf').Name, parent:FindChild('Target')", "Leaf, nil")]
    [InlineData("parent:ChangeLayer(5, false) return parent.Layer, child.Layer", "5, 0")]
    [InlineData("parent:ChangeLayer(5, true) return parent.Layer, parent:FindChild('Other/Target/Leaf').Layer", "5, 5")]
    // lenient: a missing or destroyed target does nothing and reads as zeros
    [InlineData("LuaUtils.SetWorldPosition(nil, 1, 2, 3) return LuaUtils.GetWorldPosition(nil)", "0, 0, 0")]
    [InlineData("deadT:SetLocalPosition(1, 2, 3) deadT:SetActive(true) return deadT:GetWorldPosition()", "0, 0, 0")]
    [InlineData("return deadT:GetLocalEulerAngles()", "0, 0, 0")]
    [InlineData("return deadT:GetForward()", "0, 0, 0")]
    [InlineData("return dead:TransformPointXYZ(1, 2, 3)", "0, 0, 0")]
    [InlineData("dead:SetParent(parent) return 1", "1")]
    // present: a missing object does nothing; a destroyed one is an error
    [InlineData("return dead:GetWorldPosition()", "error")]
    [InlineData("dead:SetLocalScale(2)", "error")]
    // required: missing and destroyed targets are errors
    [InlineData("LuaUtils.SetWorldRotation(nil, 0, 0, 0, 1)", "error")]
    [InlineData("return deadT:GetWorldRotation()", "error")]
    [InlineData("dead:ResetLocalSpace()", "error")]
    [InlineData("return LuaUtils.TransformAngle(nil, 0, 0, 0)", "error")]
    [InlineData("return deadT:FindRecursive('Dead')", "error")]
    [InlineData("return dead:FindChild('x')", "error")]
    [InlineData("dead:ChangeLayer(1, true)", "error")]
    [InlineData("obj.Transform:CopyRectTransform(deadT)", "error")]
    public void Transform_family(string script, string expected) => AssertEval(script, expected);

    /// <summary>
    /// These members are extension methods, so calling one on a null reference reaches its body
    /// instead of failing at the call.
    /// </summary>
    [Fact]
    public void The_scene_object_forms_ignore_a_missing_object()
    {
        // The declared type matters: it selects the scene-object overloads rather than the
        // transform ones.
        SceneObject? missing = null;
        missing.SetWorldPositionX(5);
        missing.SetLocalScale(2);
        // The out values must be set even without an object, and are expected to be zeros.
        missing.GetWorldPosition(out var x, out var y, out var z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        // This member belongs to the strict group and reports the missing object as an argument
        // error.
        Assert.Throws<ArgumentNullException>(() => missing!.ResetLocalSpace());
    }

    /// <summary>
    /// Runs the script and compares the whole text, except for error rows, where just the start has
    /// to match.
    /// </summary>
    private void AssertEval(string script, string expected)
    {
        var actual = Eval(script);
        if (expected == "error") Assert.StartsWith("error", actual);
        else Assert.Equal(expected, actual);
    }
}
