'use strict';
// One JSON object per line on standard error (standard output carries the "listening" line and the trace):
// time, level, message and its fields. Never given a password or a token.
function makeLogger(write = (line) => process.stderr.write(line + '\n'), fields = {}) {
  const emit = (level) => (msg, extra = {}) => {
    try {
      write(JSON.stringify({ t: new Date().toISOString(), level, msg, ...fields, ...extra }));
    } catch {
      // A log line that cannot be written is not worth stopping the server for.
    }
  };
  return { info: emit('info'), warn: emit('warn'), error: emit('error'), child: (more) => makeLogger(write, { ...fields, ...more }) };
}

const silentLogger = { info() {}, warn() {}, error() {}, child: () => silentLogger };

module.exports = { makeLogger, silentLogger };
