using System.Collections;
using Kinora.Engine;

namespace Kinora.Volumetric;

public partial class Plugin4DS
{
    private const string SequenceTriggerName = nameof(SequenceTrigger);

    /// <summary>Starts or resumes (true) or pauses (false) decoding; the sequence stays open.</summary>
    public void Play(bool on)
    {
        if (on && !_isSequenceTriggerON && _dataSource is not null)
        {
            Bridge4DS.Play(_dataSource.FDVUUID, true);
            _isSequenceTriggerON = true;
            _totalFramesPlayed = 0;
            _playDate = Clock.Now;
            StartTask(SequenceTrigger(), SequenceTriggerName);
        }
        else if (!on && _isSequenceTriggerON)
        {
            if (_dataSource is not null) Bridge4DS.Play(_dataSource.FDVUUID, false);
            StopTask(SequenceTriggerName);
            _isSequenceTriggerON = false;
        }
        _isPlaying = on;
    }

    public void Stop()
    {
        if (_isSequenceTriggerON)
        {
            if (_dataSource is not null) Bridge4DS.Stop(_dataSource.FDVUUID);
            StopTask(SequenceTriggerName);
            _isSequenceTriggerON = false;
        }
        _isPlaying = false;
    }

    /// <summary>Delivery continues from <paramref name="frame"/>; the frame shows if the library has it on the poll that follows.</summary>
    public void GotoFrame(int frame)
    {
        if (_dataSource is null) return;
        var wasPlaying = _isPlaying;
        Play(false);
        Bridge4DS.GotoFrame(_dataSource.FDVUUID, frame);
        prevFrame = CurrentFrame;
        Play(wasPlaying);
        UpdateMesh();
    }

    private IEnumerator SequenceTrigger()
    {
        // A fraction of one frame period, fixed for the task's life; one wait object serves every poll.
        var rate = GetFrameRate();
        var wait = new WaitSeconds(rate > 0 ? _triggerRate / rate : 0f);
        while (true)
        {
            UpdateMesh();
            yield return wait;
        }
    }

    /// <summary>One poll: the library writes the newest due frame, if any, into the pinned buffers.</summary>
    private void UpdateMesh()
    {
        if (_dataSource is null) return;
        var r = Bridge4DS.UpdateModel(_dataSource.FDVUUID,
            _newVerticesHandle.AddrOfPinnedObject(), _newUVsHandle.AddrOfPinnedObject(), _newTrianglesHandle.AddrOfPinnedObject(),
            _newTextureDataHandle.AddrOfPinnedObject(), _newNormalsHandle.AddrOfPinnedObject(),
            _lastModelId, ref _nbVertices, ref _nbTriangles);
        if (!_newMeshAvailable) _newMeshAvailable = r != -1 && r != _lastModelId;
        if (r != -1) _lastModelId = r;
        if (_debugInfo) MeasureDecodingRate();
    }
}
