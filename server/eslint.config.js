'use strict';
// Lint rules for the server, its tests, benchmarks and deploy scripts: ESLint's recommended set on CommonJS
// for Node.
const js = require('@eslint/js');
const globals = require('globals');

module.exports = [
  { ignores: ['node_modules/'] },
  js.configs.recommended,
  {
    files: ['**/*.js'],
    languageOptions: { ecmaVersion: 2023, sourceType: 'commonjs', globals: { ...globals.node } },
    // Leaving a field out of a copy by destructuring it away is how a record is trimmed here.
    rules: { 'no-unused-vars': ['error', { ignoreRestSiblings: true }] },
  },
];
