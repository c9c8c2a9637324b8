/*
 * Tests two maps from a datum to a value: one keeps a value per runtime type, the other per
 * object. Both report through the out flag whether a value was found, since the returned default
 * alone cannot tell.
 */
using ZvListView;

namespace Host.Tests.listview.cells;

public sealed class DataMapTests
{
    private sealed class A;

    private sealed class B;

    [Fact]
    public void A_per_type_map_lets_the_first_datum_of_a_type_decide()
    {
        var map = new DataTypeMapToData<int>();
        var (a1, a2, b) = (new A(), new A(), new B());
        map.OnAppendData(a1, 2);
        map.OnAppendData(a2, 5);
        map.OnAppendData(b, 3);
        map.OnRmvData(a1);
        // The 5 of a2 was ignored, and removing a1 keeps the type's 2, even for an object never
        // appended.
        Assert.Equal((2, true), (map.GetDataToTemplateIndex(new A(), out var has), has));
        Assert.Equal(3, map.GetDataToTemplateIndex(b, out _));
        // A manual index replaces the value already held: 2 becomes 9.
        map.ManualAppendIndex(typeof(A), 9);
        Assert.Equal(9, map.GetDataToTemplateIndex(a2, out _));
        map.OnClear();
        Assert.Equal((0, false), (map.GetDataToTemplateIndex(a2, out has), has));
    }

    [Fact]
    public void A_per_data_map_keeps_each_objects_own_value()
    {
        var map = new EveryDataMapToData<CellShapeComponent.BaseShapeData>();
        var (a1, a2) = (new A(), new A());
        var shape = new CellShapeComponent.BaseShapeData();
        map.OnAppendData(a1, shape);
        Assert.Same(shape, map.GetDataToTemplateIndex(a1, out var has));
        Assert.True(has);
        Assert.Null(map.GetDataToTemplateIndex(a2, out has));
        Assert.False(has);
        map.OnRmvData(a1);
        Assert.Null(map.GetDataToTemplateIndex(a1, out _));
    }
}
