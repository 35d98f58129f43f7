using Zorbe.Animations;
using Zorbe.Content.Components;
using Zorbe.Content.Runtime;

namespace Zorbe.Content.Tests;

internal static class ContractTypes
{
    /// <summary>A reader that knows the system's content types, as the app's does.</summary>
    public static BundleReaderOptions Options()
    {
        var types = new ComponentTypes();
        SystemContentTypes.RegisterInto(types);
        return new BundleReaderOptions { Components = types };
    }
}
