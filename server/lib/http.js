'use strict';
// The HTTP side of the server: the health check load balancers poll and the Prometheus metrics; anything else
// is told to connect with Socket.IO.
const http = require('node:http');

/** svc: { metrics, draining() }; gauges(): resolves { gauges, counters } of the metrics text. */
function createHttpServer(svc, gauges) {
  return http.createServer((req, res) => {
    const url = (req.url ?? '').split('?')[0];
    if (req.method === 'GET' && url === '/healthz') {
      const draining = svc.draining();
      res.writeHead(draining ? 503 : 200, { 'content-type': 'text/plain' });
      res.end(draining ? 'draining\n' : 'ok\n');
      return;
    }
    if (req.method === 'GET' && url === '/metrics') {
      gauges()
        .then(({ gauges: g, counters }) => {
          res.writeHead(200, { 'content-type': 'text/plain; version=0.0.4' });
          res.end(svc.metrics.text(g, counters));
        })
        .catch((e) => {
          res.writeHead(500, { 'content-type': 'text/plain' });
          res.end(`store unavailable: ${e.message}\n`);
        });
      return;
    }
    res.writeHead(404, { 'content-type': 'text/plain' });
    res.end('Throttle Circuit multiplayer server: connect with Socket.IO\n');
  });
}

const LOOPBACK = new Set(['127.0.0.1', 'localhost', '::1']);
const isLoopback = (host) => LOOPBACK.has(host) || /^127\.\d{1,3}\.\d{1,3}\.\d{1,3}$/.test(host);

module.exports = { createHttpServer, isLoopback };
