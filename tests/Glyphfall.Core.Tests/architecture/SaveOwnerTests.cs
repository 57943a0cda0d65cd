using System.Reflection;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.Tests.Architecture;

/// <summary>
/// Components change their own blocks and say so (<see cref="ISaveable.ChangeCount"/>); only the save
/// manager decides when the file is written. A call asking it for a save from anywhere else is the
/// old shape coming back, where every caller had to remember to ask.
/// </summary>
public sealed class SaveOwnerTests
{
    private static readonly string[] Asking = ["RequestSave", "RequestSaveSoon", "Save"];

    [Fact]
    public void Only_the_save_manager_asks_for_a_save()
    {
        var found = SaveRequests(typeof(Runtime).Assembly).Where(call => call.From != typeof(SaveManager).FullName).Select(call => $"{call.From} calls SaveManager.{call.Called}").Distinct().ToList();

        Assert.True(found.Count == 0, $"{found.Count} saves asked for outside the save manager:\n{string.Join("\n", found)}");
    }

    [Fact]
    public void A_save_asked_for_in_a_lambda_is_found_and_named_as_its_writer()
    {
        var found = SaveRequests(typeof(SaveOwnerTests).Assembly).Where(call => call.From == typeof(AsksForASave).FullName).Select(call => call.Called).ToList();

        Assert.Equal(["RequestSave", "Save"], found.Order(StringComparer.Ordinal));
    }

    private static IEnumerable<(string From, string Called)> SaveRequests(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(CoreDependencies.All).Cast<MethodBase>().Concat(type.GetConstructors(CoreDependencies.All)))
            {
                foreach (var member in CoreDependencies.NamedBy(type, method))
                {
                    if (member is MethodInfo called && called.DeclaringType == typeof(SaveManager) && Asking.Contains(called.Name))
                    {
                        yield return (CoreDependencies.Name(type), called.Name);
                    }
                }
            }
        }
    }

    // The shape the rule refuses: a component asking for the save itself, here from a callback.
    private sealed class AsksForASave
    {
        public Action Later(SaveManager saves) => () => saves.RequestSave();

        public bool Now(SaveManager saves) => saves.Save();
    }
}
