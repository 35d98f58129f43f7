/*
 * Turns the cached tracking dataset of a book into observers and ties each one to its page's data.
 * InitializeObservers creates them from the dataset's XML and remembers the book id and the list;
 * InitializeTrackerObjects then searches the scene and gives a handler to each observer whose page
 * the book knows. It must run second, as it finds only observers already in the scene. The
 * remembered list is what DeactivatePreviousDataSet destroys when another book comes.
 */
using Zorbe.Engine.Core;
using Zorbe.PageTracking;
using Zorbe.Tracking;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Initialization;

// One observer per page of the book's dataset, each with its page's handler.
public sealed partial class ZorbePageScanner
{
    internal string _previousDataSet = "";
    internal List<ImageTargetObserver>? _previousListOfObservables;

    public void InitializeObservers(object? err)
    {
        if (err is not null) return;
        var bookId = BookId ?? "";
        if (_previousDataSet.Length > 0 && _previousDataSet != bookId) DeactivatePreviousDataSet();

        var databasePath = CachePath + "/" + BookCache.FileStem(bookId) + ".xml";
        _previousDataSet = bookId;
        try
        {
            var app = this.TrackingEngine()
                ?? throw new InvalidOperationException("The tracking engine is not running.");
            _previousListOfObservables = app.CreateObserversFromDatabase(databasePath).ToList();
            foreach (var observer in _previousListOfObservables) observer.SceneObject.SetParent(_dynamicObjectRoot?.SceneObject);
        }
        catch (DatasetFormatException ex)
        {
            // Kept, the pair would fail the same way on every run; without it the next run downloads it again.
            DebugLogWrapper.DebugErrorMessage($"Error on init observables {ex.Message}; the cached dataset is deleted.");
            BookCache.TryDeleteFile(databasePath);
            // The two files share a stem, so the second path is derived: "x.xml" gives "x.dat".
            BookCache.TryDeleteFile(Path.ChangeExtension(databasePath, ".dat"));
        }
        catch (Exception ex)
        {
            // Other failures leave the cached files in place and are not rethrown, so the caller
            // carries on without new observers.
            DebugLogWrapper.DebugMessage("Error on init observables " + ex.Message);
        }
    }

    public void InitializeTrackerObjects()
    {
        var scene = SceneObject.Scene;
        if (scene is null) return;
        foreach (var observer in scene.FindObjectsOfType<ImageTargetObserver>())
        {
            observer.SceneObject.SetParent(_dynamicObjectRoot?.SceneObject);
            observer.SceneObject.Name = "ImageTarget-" + observer.TargetName;
            var page = BookInfo?.GetPage(observer.TargetName);
            if (page is null)
            {
                // The observer stays in the scene, renamed, but gets no handler from this loop.
                DebugLogWrapper.DebugMessage("No page info found for trackable: " + observer.TargetName);
                continue;
            }
            // An existing handler is reused, so a second run refreshes its page data and adds no
            // duplicate.
            var handler = observer.GetComponent<ZorbeTrackedPageHandler>() ?? observer.SceneObject.AddComponent<ZorbeTrackedPageHandler>();
            handler.PageInfo = page;
            handler.BookInfo = BookInfo;
        }
    }

    public void DeactivatePreviousDataSet()
    {
        DebugLogWrapper.DebugMessage("  === Deactivating previous data set");
        if (_previousListOfObservables is null) return;
        foreach (var observer in _previousListOfObservables)
        {
            // The list can outlive its observers, so those destroyed elsewhere are skipped.
            if (observer.IsDestroyed) continue;
            observer.SceneObject.SetActive(false);
            Destroy(observer.SceneObject);
        }
        _previousListOfObservables = null;
    }
}
