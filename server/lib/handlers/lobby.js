'use strict';
// The lobby's sync requests: the player list, one player, the room list, one room, and a move to a scene.
const { EV, isObject, text, intId, playerView, SCENE_RE } = require('../protocol');

/** Moves the connection's player to a scene: stored, then confirmed to the player. */
async function moveTo(svc, c, scene) {
  await svc.store.updatePlayer(c.me.id, { playerContext: scene });
  c.emit('DataSync', EV.CONTEXT_SYNC_DONE, '200', { playerId: c.me.id, playerContext: scene });
}

function install(svc, c) {
  const { store, flow } = svc;
  c.socket.on('DataSync', c.guarded(async (msg) => {
    if (!isObject(msg) || !isObject(msg.data)) {
      c.drop('malformed');
      return;
    }
    if (!c.me) {
      c.drop('signedOut'); // sync is for signed-in players only
      return;
    }
    const d = msg.data;
    switch (d.event) {
      case EV.PLAYERS_SYNC:
        c.emit('DataSync', EV.PLAYERS_SYNC_DONE, '200', { listPlayer: (await store.listPlayers()).map(playerView) });
        break;
      case EV.PLAYER_SYNC: {
        const id = intId(d.playerId);
        const p = id && (await store.getPlayer(id));
        if (p) c.emit('DataSync', EV.PLAYER_SYNC_DONE, '200', { player: playerView(p) });
        else c.drop('malformed');
        break;
      }
      case EV.ROOMS_SYNC:
        c.emit('DataSync', EV.ROOMS_SYNC_DONE, '200', { listRoom: await flow.list() });
        break;
      case EV.ROOM_SYNC: {
        const id = intId(d.roomId);
        const r = id && (await flow.get(id));
        if (r) c.emit('DataSync', EV.ROOM_SYNC_DONE, '200', { room: flow.view(r) });
        else c.drop('malformed');
        break;
      }
      case EV.CONTEXT_SYNC: {
        const scene = text(d.playerContext);
        if (scene && SCENE_RE.test(scene)) await moveTo(svc, c, scene);
        else c.drop('malformed');
        break;
      }
      default:
        c.drop('malformed');
        break;
    }
  }));
}

module.exports = { install };
