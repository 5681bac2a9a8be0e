using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // turning right about Y takes forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching down about X
    [InlineData(0, 135, 0, 0.70710677f, 0, -0.70710677f)]
    public void Euler_RotatesForwardLikeTheEngineConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var host = new HeadlessHost();
        var go = new GameObject("r");
        go.transform.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), go.transform.forward);
        Near(new Vector3(x, y, z), go.transform.eulerAngles);
    }

    [Fact]
    public void Parenting_KeepsOrNotTheWorldPose_AndChildOrderIsKept()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        var a = new GameObject("A");
        a.transform.position = new Vector3(10, 0, 5);
        a.transform.SetParent(parent.transform, true);
        Near(new Vector3(10, 0, 5), a.transform.position);
        Near(new Vector3(-5, 0, 0), a.transform.localPosition);

        var b = new GameObject("B");
        b.transform.localPosition = new Vector3(0, 0, 1);
        b.transform.SetParent(parent.transform, false);
        Near(new Vector3(11, 0, 0), b.transform.position);

        Assert.Same(a.transform, parent.transform.GetChild(0));
        b.transform.SetAsFirstSibling();
        Assert.Same(b.transform, parent.transform.GetChild(0));
        Assert.Equal(2, parent.transform.childCount);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(b.transform.position));
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        var host = new HeadlessHost();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 5, -10);
        go.transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), go.transform.forward);
        Assert.True(go.transform.right.X > 0.99f);
    }
}
