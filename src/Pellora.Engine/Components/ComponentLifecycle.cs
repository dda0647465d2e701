/*
 * Drives components from creation to destruction through queues that the frame phases empty.
 * OnAdded creates a component at once or, during a build, when the outermost EndBuild runs;
 * RefreshEnabled then puts it on the update lists and the start queue if it should run. RunStarts
 * has to come before RunUpdates and RunLateUpdates in a frame, since those skip components that
 * have not started. FlushDestroys carries out the queued destroys. Hooks may call back in here, so
 * state flags are set before the hook they belong to.
 */
namespace Pellora.Engine;

/// <summary>Calls the component hooks in their order and keeps the per-frame phase lists.</summary>
internal sealed class ComponentLifecycle(GameEngine engine)
{
    private readonly List<Component> pendingCreate = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> startBatch = [];
    private readonly ComponentList updates = new();
    private readonly ComponentList lateUpdates = new();
    private readonly List<GameObject> objectsToDestroy = [];
    private readonly List<Component> componentsToDestroy = [];
    /// <summary>
    /// Builds nest: each BeginBuild needs its EndBuild, and only the one that brings this back to
    /// zero creates the pending components.
    /// </summary>
    private int buildDepth;

    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        // Creation hooks of a built tree run after the builder, so that they see the whole tree and
        // the fields the builder set, as they would after loading a laid-out scene.
        for (var i = 0; i < pendingCreate.Count; i++)
        {
            Create(pendingCreate[i]);
        }

        pendingCreate.Clear();
    }

    public void OnAdded(Component component)
    {
        if (buildDepth > 0)
        {
            pendingCreate.Add(component);
            return;
        }

        Create(component);
    }

    /// <summary>
    /// Acts only on a change between running and not running, so it can be called after any change
    /// that might matter. Components not yet created are skipped; Create calls this again for them.
    /// </summary>
    public void RefreshEnabled(Component component)
    {
        if (!component.IsCreated || component.IsDestroyed)
        {
            return;
        }

        var gameObject = component.GameObject;
        var shouldRun = component.Enabled && gameObject.ActiveInHierarchy && gameObject.IsAlive;
        if (!gameObject.ActiveInHierarchy)
        {
            // A routine ends when its object is deactivated, even if it is reactivated in the same frame.
            component.StopAllRoutines();
        }

        if (shouldRun == component.IsEnabledNow)
        {
            return;
        }

        // Set before the hook, so an OnEnable that sets Enabled to false comes back in here, sees
        // a running component and gets its OnDisable.
        component.IsEnabledNow = shouldRun;
        var info = ComponentTypeInfo.Of(component.GetType());
        if (shouldRun)
        {
            if (info.HasUpdate)
            {
                updates.Add(component);
            }

            if (info.HasLateUpdate)
            {
                lateUpdates.Add(component);
            }

            // A component disabled and enabled again before RunStarts is still queued, and the
            // flag prevents a second entry.
            if (!component.IsStarted && !component.IsInStartQueue)
            {
                component.IsInStartQueue = true;
                startQueue.Add(component);
            }

            Invoke(component, ComponentHook.Enable);
        }
        else
        {
            updates.Remove(component);
            lateUpdates.Remove(component);
            Invoke(component, ComponentHook.Disable);
        }
    }

    public void QueueDestroy(GameObject gameObject) => objectsToDestroy.Add(gameObject);

    public void QueueDestroy(Component component)
    {
        if (!component.IsDestroyQueued && !component.IsDestroyed)
        {
            component.IsDestroyQueued = true;
            componentsToDestroy.Add(component);
        }
    }

    /// <summary>
    /// Runs disable, then destroy, and at most once per component. One that was never created gets
    /// no destroy hook. The caller takes it off its object's list, as FlushDestroys does.
    /// </summary>
    public void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsEnabledNow)
        {
            component.IsEnabledNow = false;
            updates.Remove(component);
            lateUpdates.Remove(component);
            Invoke(component, ComponentHook.Disable);
        }

        component.StopAllRoutines();
        // Set before the destroy hook, so a repeated call from inside it returns at once.
        component.IsDestroyed = true;
        if (component.IsCreated)
        {
            Invoke(component, ComponentHook.Destroy);
        }
    }

    public void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Starts run from a copy because OnStart may enable other components, and adding to a list
        // during its foreach throws. Those newcomers wait for the next RunStarts.
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var component in startBatch)
        {
            component.IsInStartQueue = false;
            if (component.IsStarted || component.IsDestroyed)
            {
                continue;
            }

            // Its queue flag is already cleared, so the next enable queues it again.
            if (!component.IsEnabledNow)
            {
                // Started later, in the first frame it runs.
                continue;
            }

            // Set before the hook, so a component whose OnStart throws is not started twice and
            // still gets its updates.
            component.IsStarted = true;
            Invoke(component, ComponentHook.Start);
        }

        startBatch.Clear();
    }

    public void RunUpdates() => Run(updates, ComponentHook.Update);

    public void RunLateUpdates() => Run(lateUpdates, ComponentHook.LateUpdate);

    public void FlushDestroys()
    {
        // Destroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < componentsToDestroy.Count; i++)
        {
            var component = componentsToDestroy[i];
            var owner = component.GameObject;
            DestroyComponentNow(component);
            owner.ComponentList.Remove(component);
        }

        // The component pass is over here; a component queued from now on stays for the next
        // flush.
        componentsToDestroy.Clear();
        for (var i = 0; i < objectsToDestroy.Count; i++)
        {
            objectsToDestroy[i].DestroyNow();
        }

        objectsToDestroy.Clear();
    }

    /// <summary>
    /// Catches whatever a hook throws and reports it with the hook and object path, so one failing
    /// component does not stop the phase for the rest.
    /// </summary>
    public void Invoke(Component component, ComponentHook hook)
    {
        try
        {
            component.InvokeHook(hook);
        }
        catch (Exception exception)
        {
            engine.ReportError(exception, $"{component.GetType().Name}.{hook} on \"{component.GameObject.Path}\"");
        }
    }

    private void Create(Component component)
    {
        if (component.IsCreated || component.IsDestroyed || !component.GameObject.IsAlive)
        {
            return;
        }

        // Set before the hook because OnCreate may run a nested build, whose EndBuild walks
        // pendingCreate from the start; the check above then skips this component.
        component.IsCreated = true;
        Invoke(component, ComponentHook.Create);
        // Comes after the create hook, so a component that disables itself in OnCreate gets no
        // OnEnable.
        RefreshEnabled(component);
    }

    private void Run(ComponentList list, ComponentHook hook)
    {
        // Components enabled during the phase run from the next frame on.
        var count = list.Count;
        // Removal leaves a null and keeps the indexes steady, so compacting must wait until after
        // the loop. With three entries, one disabled and enabled again moves to index 3, past the
        // count, and is not visited there this frame.
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component is not null && component.IsEnabledNow && component.IsStarted)
            {
                Invoke(component, hook);
            }
        }

        list.Compact();
    }
}
