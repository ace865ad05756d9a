/*
 * Checks how ComponentTypes.Resolve turns the type name written in a layout into a component type.
 * Short and full names are both accepted, and the search reaches past the engine's own assembly,
 * since Panel and both SameNamed classes live in the tests. A short name that fits two components
 * gives null and a logged message instead of an arbitrary pick.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Layouts;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

// Two components of one short name, each in a namespace of its own, for the lookup to tell apart.
#pragma warning disable IDE0130
namespace Velquin.Engine.Tests.Layouts.First
{
    public sealed class SameNamed : Behaviour;
}

namespace Velquin.Engine.Tests.Layouts.Second
{
    public sealed class SameNamed : Behaviour;
}

#pragma warning restore IDE0130

namespace Velquin.Engine.Tests.Layouts
{
    public class ComponentTypesTests
    {
        [Theory]
        [InlineData("Image", typeof(Image))]
        [InlineData("Velquin.Engine.UI.Image", typeof(Image))]
        [InlineData("Panel", typeof(Panel))]
        [InlineData("Velquin.Engine.Tests.Layouts.First.SameNamed", typeof(First.SameNamed))]
        [InlineData("Velquin.Engine.Tests.Layouts.Second.SameNamed", typeof(Second.SameNamed))]
        [InlineData("NoSuchComponent", null)]
        [InlineData("String", null)]
        [InlineData("Component", null)]
        public void Names_resolve_to_concrete_components_of_the_engine_and_the_assemblies_using_it(string name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Resolve(name));
        }

        [Fact]
        public void A_short_name_two_components_share_is_refused_with_both_full_names()
        {
            using var capture = Log.Capture();

            Assert.Null(ComponentTypes.Resolve("SameNamed"));

            var logged = Assert.Single(capture.sink.Entries).Message;
            Assert.Contains("Velquin.Engine.Tests.Layouts.First.SameNamed", logged);
            Assert.Contains("Velquin.Engine.Tests.Layouts.Second.SameNamed", logged);
        }
    }
}
